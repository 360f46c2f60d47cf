#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 lightDir;     // the way the light travels
uniform vec3 lightColor;   // colour times intensity
uniform vec3 ambient;
uniform vec3 emission;
uniform float unlit;
uniform vec3 viewPos;
uniform vec4 fogColor;
uniform vec4 fogParams;    // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end

out vec4 finalColor;

float fogAmount(float d)
{
    if (fogParams.x < 0.5) return 0.0;
    if (fogParams.x < 1.5) return clamp((d - fogParams.z) / max(fogParams.w - fogParams.z, 0.0001), 0.0, 1.0);
    float k = fogParams.y * d;
    if (fogParams.x < 2.5) return 1.0 - exp(-k);
    return 1.0 - exp(-k * k);
}

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 toEye = viewPos - fragPosition;
    float dist = length(toEye);

    vec3 color = base.rgb;
    if (unlit < 0.5)
    {
        vec3 l = -normalize(lightDir);
        float diffuse = max(dot(n, l), 0.0);
        // Sky above, ground below: faces pointing up catch a little more ambient light.
        vec3 amb = ambient * mix(0.72, 1.12, 0.5 + 0.5 * n.y);
        vec3 h = normalize(l + toEye / max(dist, 0.0001));
        float shine = pow(max(dot(n, h), 0.0), 40.0) * diffuse;
        color = base.rgb * (amb + lightColor * diffuse) + lightColor * shine * 0.18;
    }
    color += emission;
    color = mix(color, fogColor.rgb, fogAmount(dist));
    finalColor = vec4(color, base.a);
}
