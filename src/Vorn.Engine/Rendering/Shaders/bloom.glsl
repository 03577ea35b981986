// name: Hidden/Bloom
#version 330
// Pass 0 keeps what is brighter than _Threshold (by how much); pass 1 adds _BloomTex, the blurred
// bright parts, times _Intensity to the image.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _BloomTex;
uniform int vorn_Pass;
uniform float _Threshold;
uniform float _Intensity;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    if (vorn_Pass == 0)
    {
        float brightness = max(c.r, max(c.g, c.b));
        float kept = max(brightness - _Threshold, 0.0) / max(brightness, 1.0e-4);
        finalColor = vec4(c.rgb * kept, 1.0);
    }
    else
    {
        vec3 bloom = texture(_BloomTex, fragTexCoord).rgb * max(_Intensity, 0.0);
        finalColor = vec4(c.rgb + bloom, c.a);
    }
}
