// name: Vorn/RadialBlur
#version 330
// A zoom blur around _BlurCenter (viewport units, origin bottom left: a render texture's texture
// coordinates). Sample i steps towards the centre by i × _BlurFactor of the distance, a texel off by
// the multi-tap copy's offset i mod 4, so the image is also smoothed as it is halved. One texture
// read per sample keeps it cheap on a software renderer.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 vorn_TapOffsets[4];
uniform float _BlurFactor;
uniform vec4 _BlurCenter;
out vec4 finalColor;

const int SAMPLES = 12;

void main()
{
    vec2 towardsCentre = _BlurCenter.xy - fragTexCoord;
    vec4 sum = vec4(0.0);
    for (int i = 0; i < SAMPLES; i++)
        sum += texture(texture0, fragTexCoord + towardsCentre * (_BlurFactor * float(i)) + vorn_TapOffsets[i % 4]);
    finalColor = sum / float(SAMPLES);
}
