using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tally.Desktop.Render;

/// <summary>
/// Keeps the 3D picture behind an overlay (the victory screen, the pause panel) in a texture and
/// says when it must be drawn again: whenever a fingerprint of everything it shows changes (the
/// camera, light, fog and sky, each drawn object's place, mesh and material, particles, labels).
/// The overlay's own widgets are drawn on top every frame, so a moving meter costs nothing here.
/// </summary>
public sealed class StillPicture
{
    private ulong _kept;
    private bool _valid;

    /// <summary>How many times the kept picture has had to be drawn.</summary>
    public int drawings { get; private set; }

    /// <summary>Whether the kept picture is out of date for this fingerprint; if so it counts as redrawn from now on.</summary>
    public bool NeedsDrawing(ulong fingerprint)
    {
        if (_valid && fingerprint == _kept)
            return false;
        _kept = fingerprint;
        _valid = true;
        drawings++;
        return true;
    }

    /// <summary>The kept picture is gone (the overlay closed, the texture was remade).</summary>
    public void Forget() => _valid = false;

    /// <summary>A hash of all the 3D picture depends on, for a picture <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static ulong Fingerprint(RenderSettings s, int width, int height)
    {
        var h = new Hash();
        h.Add(width);
        h.Add(height);
        if (s.mainCamera is { IsAlive: true } cam)
        {
            h.Add(cam.transform.position);
            h.Add(cam.transform.rotation);
            h.Add(cam.fieldOfView);
            h.Add(cam.nearClipPlane);
            h.Add(cam.farClipPlane);
        }
        if (s.sun is { IsAlive: true } sun)
        {
            h.Add(sun.direction);
            h.Add(sun.color);
            h.Add(sun.intensity);
        }
        h.Add(s.ambientLight);
        h.Add(s.fog ? (int)s.fogMode + 1 : 0);
        h.Add(s.fogColor);
        h.Add(new Vector3(s.fogDensity, s.fogStartDistance, s.fogEndDistance));
        var (top, horizon, ground) = s.SkyColors();
        h.Add(top);
        h.Add(horizon);
        h.Add(ground);

        var renderers = s.renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.mesh is not { } mesh || r.sharedMaterial is not { } mat || !r.IsAlive)
            {
                h.Add(-1);
                continue;
            }
            h.Add(RuntimeHelpers.GetHashCode(mesh));
            h.Add(mesh.version);
            h.Add(r.localToWorldMatrix);
            h.Add(RuntimeHelpers.GetHashCode(mat));
            h.Add(mat.color);
            h.Add(mat.emission);
            h.Add(new Vector4(mat.textureScale, mat.textureOffset.X, mat.textureOffset.Y));
            h.Add((mat.transparent ? 1 : 0) | (mat.shell ? 2 : 0) | (mat.unlit ? 4 : 0) | (mat.doubleSided ? 8 : 0));
            if (mat.texture is { } tex)
            {
                h.Add(RuntimeHelpers.GetHashCode(tex));
                h.Add(tex.version);
            }
        }

        var systems = s.particleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.IsAlive || ps.particleCount == 0)
                continue;
            h.Add(ps.transform.localToWorldMatrix);
            foreach (ref readonly var p in ps.particles)
            {
                h.Add(p.position);
                h.Add(p.age);
            }
        }

        var labels = s.labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!l.IsAlive)
                continue;
            h.Add(l.text.GetHashCode(StringComparison.Ordinal));
            h.Add(l.transform.localToWorldMatrix);
            h.Add(l.fontSize);
            h.Add(l.color);
            h.Add(l.outlineColor ?? default);
        }
        return h.value;
    }

    /// <summary>FNV-1a over 32-bit words: quick, and stable for as long as the program runs.</summary>
    private struct Hash
    {
        public ulong value;

        public Hash() => value = 14695981039346656037UL;

        public void Add(int v) => value = (value ^ (uint)v) * 1099511628211UL;

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Vector4 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
            Add(v.W);
        }

        public void Add(Quaternion q) => Add(new Vector4(q.X, q.Y, q.Z, q.W));

        public void Add(Color c) => Add(new Vector4(c.r, c.g, c.b, c.a));

        public void Add(in Matrix4x4 m)
        {
            Add(new Vector4(m.M11, m.M12, m.M13, m.M14));
            Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
            Add(new Vector4(m.M31, m.M32, m.M33, m.M34));
            Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
        }
    }
}
