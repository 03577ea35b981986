// name: Spine/Outline/Skeleton Fill
#version 330
// The skeleton fill with an outline: a transparent texel near an opaque one takes _OutlineColor,
// under the texel's own colour. The outline reaches _OutlineWidth x 10 texels of an image
// _OutlineReferenceTexWidth pixels wide (0.1: one texel of an image of that width), so the same art
// at another resolution gets the same outline on screen. Neighbour alpha from _ThresholdEnd up to 1
// ramps the outline from nothing to full. It shows only inside the drawn triangles: atlas regions
// need a transparent border at least as wide as the outline.
#include "skeleton-common.glsl"
uniform vec4 vorn_TexelSize;
uniform int _EnableOutline = 0;
uniform float _OutlineWidth = 0.1;
uniform vec4 _OutlineColor;
uniform float _ThresholdEnd = 0.0;
uniform float _OutlineReferenceTexWidth = 1024.0;

const vec2 Directions[8] = vec2[8](
    vec2(1.0, 0.0), vec2(-1.0, 0.0), vec2(0.0, 1.0), vec2(0.0, -1.0),
    vec2(0.7071, 0.7071), vec2(-0.7071, 0.7071), vec2(0.7071, -0.7071), vec2(-0.7071, -0.7071));

// The highest alpha on a ring around the texel.
float AlphaAround(vec2 uv, vec2 reach)
{
    float alpha = 0.0;
    for (int i = 0; i < 8; i++)
        alpha = max(alpha, texture(texture0, uv + Directions[i] * reach).a);
    return alpha;
}

void main()
{
    vec4 c = FilledTexel();
    if (_EnableOutline != 0 && _OutlineWidth > 0.0 && _OutlineReferenceTexWidth > 0.0 && vorn_TexelSize.z > 0.0)
    {
        float texels = _OutlineWidth * 10.0 * vorn_TexelSize.z / _OutlineReferenceTexWidth;
        float around = AlphaAround(fragTexCoord, texels * vorn_TexelSize.xy);
        float strength = clamp((around - _ThresholdEnd) / max(1.0 - _ThresholdEnd, 1e-4), 0.0, 1.0);
        float outline = strength * _OutlineColor.a * fragColor.a;
        float alpha = c.a + outline * (1.0 - c.a);
        vec3 rgb = alpha > 0.0 ? (c.rgb * c.a + _OutlineColor.rgb * outline * (1.0 - c.a)) / alpha : c.rgb;
        c = vec4(rgb, alpha);
    }
    finalColor = Faded(c);
}
