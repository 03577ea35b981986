// name: Vorn/SpriteMask
#version 330
// A sprite through a mask: the mask's alpha, stretched over the sprite's source rectangle, multiplies
// the sprite's (texture × tint) alpha; colours stay.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _MaskTex;
// The source rectangle in texture coordinates: its top-left corner, then its width and height.
uniform vec4 vorn_SpriteRect;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    // Held half a texel inside the mask, so that its edge never blends with the opposite edge.
    vec2 inset = 0.5 / vec2(textureSize(_MaskTex, 0));
    vec2 m = clamp((fragTexCoord - vorn_SpriteRect.xy) / vorn_SpriteRect.zw, inset, 1.0 - inset);
    finalColor = vec4(c.rgb, c.a * texture(_MaskTex, m).a);
}
