// What both skeleton shaders share: the page drawn with its vertex colours, and a fill over it for
// hit flashes and fades. The colour moves towards _FillColor by _FillPhase (0 not at all, 1 wholly),
// _Brightness scales it, and _Transparent fades it out (0 as drawn, 1 invisible).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
// Bound as texture0 for meshes; declared so that materials of these shaders report it.
uniform sampler2D _MainTex;
uniform vec4 _FillColor;
uniform float _FillPhase = 0.0;
uniform float _Brightness = 1.0;
uniform float _Transparent = 0.0;
out vec4 finalColor;

// The texel's colour with the fill over it.
vec4 FilledTexel()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    return vec4(mix(c.rgb, _FillColor.rgb, clamp(_FillPhase, 0.0, 1.0)) * max(_Brightness, 0.0), c.a);
}

vec4 Faded(vec4 c)
{
    return vec4(c.rgb, c.a * (1.0 - clamp(_Transparent, 0.0, 1.0)));
}
