// name: Hidden/BlurShader
#version 330
// A separable Gaussian blur: pass 0 blurs along x, pass 1 along y. _BlurSize spaces the seven taps,
// in texels of the image drawn from.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 vorn_TexelSize;
uniform int vorn_Pass;
uniform float _BlurSize;
out vec4 finalColor;

const float weights[4] = float[](0.288, 0.2232, 0.1038, 0.029);

void main()
{
    vec2 axis = vorn_Pass == 1 ? vec2(0.0, vorn_TexelSize.y) : vec2(vorn_TexelSize.x, 0.0);
    vec2 step = axis * _BlurSize;
    vec4 sum = texture(texture0, fragTexCoord) * weights[0];
    for (int i = 1; i < 4; i++)
    {
        sum += texture(texture0, fragTexCoord + step * float(i)) * weights[i];
        sum += texture(texture0, fragTexCoord - step * float(i)) * weights[i];
    }
    finalColor = sum;
}
