/*
 * Checks which uniforms a Shader reads out of its source text, and how a MaterialPropertyBlock
 * stores, copies and merges named values. The shader tests wrap one declaration in a minimal
 * program and query the result, with no host or frame involved. The block test builds one block,
 * derives a trimmed copy and a merged copy from it, and checks that the first block is left as it
 * was.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.Rendering;

public sealed class MaterialPropertyTests
{
    /// <summary>
    /// The names are the ones easily lost in parsing: `_Other` follows a comma, `_Next` follows an
    /// initialiser, `vorn_TapOffsets` has an array suffix and `_Split` spreads over three lines. A
    /// bool counts as Int, and a mat4 is still declared, only as Other.
    /// </summary>
    [Theory]
    [InlineData("uniform float _A;", "_A", ShaderPropertyKind.Float)]
    [InlineData("uniform highp int _Flag;", "_Flag", ShaderPropertyKind.Int)]
    [InlineData("uniform vec4 _Tint, _Other;", "_Other", ShaderPropertyKind.Vector)]
    [InlineData("uniform vec2 vorn_TapOffsets[4];", "vorn_TapOffsets", ShaderPropertyKind.Vector)]
    [InlineData("uniform sampler2D _MainTex;", "_MainTex", ShaderPropertyKind.Texture)]
    [InlineData("uniform float _Init = 1.0, _Next;", "_Next", ShaderPropertyKind.Float)]
    [InlineData("uniform mat4 _Matrix;", "_Matrix", ShaderPropertyKind.Other)]
    [InlineData("uniform\n    bool\n    _Split;", "_Split", ShaderPropertyKind.Int)]
    public void A_shader_declares_the_uniforms_of_its_source(string declaration, string name, ShaderPropertyKind kind)
    {
        var shader = new Shader("s", "#version 330\n" + declaration + "\nvoid main() {}");

        Assert.True(shader.HasProperty(name));
        Assert.Equal(kind, shader.Properties[name]);
    }

    [Theory]
    [InlineData("// uniform float _Commented;")]
    [InlineData("/* uniform float _Commented; */")]
    [InlineData("float _Commented;")]
    [InlineData("uniform Block { float _Commented; };")]
    public void Comments_plain_variables_and_blocks_declare_no_property(string source)
    {
        var shader = new Shader("s", "#version 330\n" + source + "\nvoid main() {}");

        Assert.False(shader.HasProperty("_Commented"));
    }

    [Fact]
    public void A_destroyed_shader_declares_nothing()
    {
        var shader = new Shader("s", "uniform float _A;");
        Assert.True(shader.HasProperty("_A"));

        shader.Destroy();

        Assert.False(shader.HasProperty("_A"));
    }

    [Fact]
    public void A_block_holds_one_value_per_name_of_whichever_kind_was_set_last()
    {
        var texture = TestTextures.Solid("t", 1, 1);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_A", 1);
        block.SetInt("_B", 2);
        block.SetColor("_C", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        block.SetTexture("_D", texture);
        // `_A` already holds the float 1. The int replaces it in place, so the name keeps index 0
        // and GetFloat now gives 0, neither the old 1 nor a converted 7.
        block.SetInt("_A", 7);

        Assert.Equal(["_A", "_B", "_C", "_D"], block.Values.Select(v => v.Name));
        Assert.Equal((MaterialPropertyKind.Int, 7, 0f), (block.Values[0].Kind, block.GetInt("_A"), block.GetFloat("_A")));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), block.GetVector("_C"));
        Assert.Same(texture, block.GetTexture("_D"));
        Assert.False(block.Has("_E"));
        Assert.False(block.Remove("_E"));

        var removed = new MaterialPropertyBlock();
        removed.CopyFrom(block);
        Assert.True(removed.Remove("_B"));
        Assert.Equal(["_A", "_C", "_D"], removed.Values.Select(v => v.Name));

        var over = new MaterialPropertyBlock();
        over.SetFloat("_B", 0.5f);
        over.SetFloat("_E", 3);
        var merged = new MaterialPropertyBlock();
        merged.CopyFrom(block);
        // The overlay wins on shared names, kind included: `_B` turns from int 2 into float 0.5 at
        // the same index, and `_E` is added after the rest.
        merged.Overlay(over);
        Assert.Equal(["_A", "_B", "_C", "_D", "_E"], merged.Values.Select(v => v.Name));
        Assert.Equal((MaterialPropertyKind.Float, 0.5f), (merged.Values[1].Kind, merged.GetFloat("_B")));
        Assert.Equal(4, block.Count);
    }
}
