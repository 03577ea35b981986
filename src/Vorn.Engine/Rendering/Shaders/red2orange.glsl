// name: Vorn/Red2Orange
#version 330
// Turns reds towards orange: a colour's hue moves towards orange (30°) by _Rate, weighted by how
// close to red (0°) it is (nothing beyond 90°) and how saturated; brightness and alpha stay.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Rate;
out vec4 finalColor;

const float ORANGE = 30.0 / 360.0;
const float REACH = 90.0 / 360.0;

vec3 toHsv(vec3 c)
{
    vec4 k = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
    vec4 p = mix(vec4(c.bg, k.wz), vec4(c.gb, k.xy), step(c.b, c.g));
    vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
    float d = q.x - min(q.w, q.y);
    float e = 1.0e-10;
    return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
}

vec3 toRgb(vec3 c)
{
    vec4 k = vec4(1.0, 2.0 / 3.0, 1.0 / 3.0, 3.0);
    vec3 p = abs(fract(c.xxx + k.xyz) * 6.0 - k.www);
    return c.z * mix(k.xxx, clamp(p - k.xxx, 0.0, 1.0), c.y);
}

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 hsv = toHsv(c.rgb);
    // Hue as a signed distance from red, in turns: -0.5..0.5.
    float hue = hsv.x > 0.5 ? hsv.x - 1.0 : hsv.x;
    float closeness = clamp(1.0 - abs(hue) / REACH, 0.0, 1.0);
    float weight = clamp(_Rate, 0.0, 1.0) * closeness * smoothstep(0.05, 0.25, hsv.y);
    hue = mix(hue, ORANGE, weight);
    finalColor = vec4(toRgb(vec3(fract(hue + 1.0), hsv.y, hsv.z)), c.a);
}
