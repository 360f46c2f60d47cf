#version 330

// Instanced, lit, fogged surfaces. Positions arrive already mirrored into right-handed space.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in mat4 instanceTransform;

uniform mat4 mvp;
uniform vec4 texTransform; // xy scale, zw offset

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
    // Inverse transpose keeps normals right on boxes stretched along one axis.
    fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
    gl_Position = mvp * world;
}
