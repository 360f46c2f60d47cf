#version 330

// Instanced, lit, fogged surfaces. Positions arrive already mirrored into right-handed space.
// FLAT_NORMALS 1 (LitShader) is for meshes whose triangles each have one normal at all three
// corners: the normal is made whole here, once a vertex, and passed on without interpolation.
#ifndef FLAT_NORMALS
#define FLAT_NORMALS 0
#endif
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in mat4 instanceTransform;

uniform mat4 mvp;
uniform vec4 texTransform; // xy scale, zw offset

out vec3 fragPosition;
out vec2 fragTexCoord;
#if FLAT_NORMALS
flat out vec3 fragNormal;
#else
out vec3 fragNormal;
#endif

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
    // The inverse transpose keeps normals right on boxes stretched along one axis. The cofactor
    // matrix is that times the determinant, and the fragment shader normalises, so only its sign is
    // kept: three cross products instead of an inverse at every vertex.
    mat3 m = mat3(instanceTransform);
    mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
    fragNormal = cofactor * vertexNormal * sign(dot(m[0], cofactor[0]));
#if FLAT_NORMALS
    fragNormal = normalize(fragNormal);
#endif
    gl_Position = mvp * world;
}
