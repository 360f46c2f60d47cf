#version 330

// Loaded in variants (LitShader): TEXTURED 0 for a plain white texture, where white times the
// colour is the colour itself, FLAT_NORMALS 1 for meshes with one normal a triangle (see lit.vs),
// and one FOG_MODE each (0 off, 1 linear, 2 exp, 3 exp2). A software renderer runs both sides of
// every branch, so a branch on a uniform saves nothing there.
#ifndef TEXTURED
#define TEXTURED 1
#endif
#ifndef FLAT_NORMALS
#define FLAT_NORMALS 0
#endif
#ifndef FOG_MODE
#define FOG_MODE 1
#endif

in vec3 fragPosition;
in vec2 fragTexCoord;
#if FLAT_NORMALS
flat in vec3 fragNormal;
#else
in vec3 fragNormal;
#endif

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 lightDir;     // the way the light travels, of unit length
uniform vec3 lightColor;   // colour times intensity
uniform vec3 ambient;
uniform vec3 emission;
uniform float unlit;
uniform vec3 viewPos;
uniform vec4 fogColor;
uniform vec4 fogParams;    // mode, density, and linear fog's amount per unit and at the eye: 1/(end-start), -start/(end-start)

out vec4 finalColor;

float fogAmount(float d)
{
#if FOG_MODE == 1
    return clamp(d * fogParams.z + fogParams.w, 0.0, 1.0);
#elif FOG_MODE == 2
    return 1.0 - exp(-fogParams.y * d);
#elif FOG_MODE == 3
    float k = fogParams.y * d;
    return 1.0 - exp(-k * k);
#else
    return 0.0;
#endif
}

void main()
{
#if TEXTURED
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
#else
    vec4 base = colDiffuse;
#endif
#if FLAT_NORMALS
    vec3 n = fragNormal;
#else
    vec3 n = normalize(fragNormal);
#endif
    if (!gl_FrontFacing) n = -n;
    vec3 toEye = viewPos - fragPosition;
    float dist = length(toEye);

    vec3 color = base.rgb;
    if (unlit < 0.5)
    {
        vec3 l = -lightDir;
        float diffuse = max(dot(n, l), 0.0);
        // Sky above, ground below: faces pointing up catch a little more ambient light.
        vec3 amb = ambient * mix(0.72, 1.12, 0.5 + 0.5 * n.y);
        vec3 h = normalize(l + toEye / max(dist, 0.0001));
        // The 40th power by squaring: s^32 * s^8.
        float s = max(dot(n, h), 0.0);
        float s2 = s * s;
        float s4 = s2 * s2;
        float s8 = s4 * s4;
        float s16 = s8 * s8;
        float shine = s16 * s16 * s8 * diffuse;
        color = base.rgb * (amb + lightColor * diffuse) + lightColor * shine * 0.18;
    }
    color += emission;
    color = mix(color, fogColor.rgb, fogAmount(dist));
    finalColor = vec4(color, base.a);
}
