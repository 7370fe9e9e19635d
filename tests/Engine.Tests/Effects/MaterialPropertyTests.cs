/*
 * Checks how per-renderer property values are stored, combined with the material and turned into
 * drawn colours, along with the textures and gradients that effects use. A MaterialPropertyBlock
 * reaches a renderer in two ways: SetPropertyBlock and SetPropertyBlocks store a copy, while
 * ShowPropertyBlock makes the renderer draw the caller's block by reference. Many tests run small
 * step strings against two blocks or two sets of renderers and compare them as text, so a failure
 * shows the values that differ. Tests that count allocations do the first set or show before
 * taking the baseline, because the promise covers repeated calls and not the first one.
 */
using System.Numerics;

namespace Engine.Tests.Effects;

public sealed class MaterialPropertyTests : IDisposable
{
    readonly Runtime m_Runtime = new();
    public void Dispose() => m_Runtime.Dispose();

    static MeshRenderer Renderer(Color c) => MeshRenderer.CreatePrimitive(PrimitiveType.Box, c).GetComponent<MeshRenderer>()!;

    [Fact]
    public void A_block_is_stored_per_renderer_as_it_was_when_set()
    {
        var a = Renderer(Color.Grey);
        var b = Renderer(Color.Grey);
        // With one material between them, the two renderers can only differ through their own
        // blocks, and the material must not gain the property.
        a.Material = b.Material; // shared
        var block = new MaterialPropertyBlock();
        block.SetFloat("_DamageFX", 2f);
        a.SetPropertyBlock(block);
        // The same block object is changed after each set; a still reads 2 and b 0.5 because each
        // took a copy at the time.
        block.SetFloat("_DamageFX", 0.5f);
        b.SetPropertyBlock(block);
        block.SetFloat("_DamageFX", 9f);

        Assert.Equal(2f, a.GetPropertyBlock()!.GetFloat("_DamageFX"));
        Assert.Equal(0.5f, b.GetPropertyBlock()!.GetFloat("_DamageFX"));
        Assert.False(a.Material.HasProperty("_DamageFX"));

        var into = new MaterialPropertyBlock();
        // A leftover value in the receiving block shows that reading into it replaces its contents
        // instead of merging with them.
        into.SetColor("_Old", Color.Red);
        a.GetPropertyBlock(into);
        Assert.Equal(2f, into.GetFloat("_DamageFX"));
        Assert.False(into.HasColor("_Old"));
        a.SetPropertyBlock(null);
        Assert.Null(a.GetPropertyBlock());
    }

    [Fact]
    public void A_block_set_on_several_renderers_at_once_lands_as_set_on_each_and_passes_by_missing_ones()
    {
        var fresh = Renderer(Color.Grey);
        var holding = Renderer(Color.Grey);
        var gone = Renderer(Color.Grey);
        var other = new MaterialPropertyBlock();
        Fill(other, "f:z=1 c:k");
        holding.SetPropertyBlock(other);
        gone.SetPropertyBlock(other);
        // The destroyed renderer stays in the array on purpose. The call has to pass over it as it
        // does over null, which shows in gone still holding the older block.
        EngineObject.DestroyImmediate(gone);
        var renderers = new MeshRenderer?[] { fresh, null, gone, holding };
        var block = new MaterialPropertyBlock();

        Fill(block, "f:a=1 f:b=2");
        MeshRenderer.SetPropertyBlocks(renderers, block);
        Assert.Equal(Dump(block), Dump(fresh.GetPropertyBlock()!));
        // This renderer held z and a colour k before, so equal text means the old names went away
        // as well as the new ones arriving.
        Assert.Equal(Dump(block), Dump(holding.GetPropertyBlock()!));
        Assert.Equal(Dump(other), Dump(gone.GetPropertyBlock()!));

        // A flash written again each frame: the stored copies take the new values and nothing is allocated.
        long before = Allocations.Start();
        for (int i = 0; i < 10; i++)
        {
            block.SetFloat("a", i);
            MeshRenderer.SetPropertyBlocks(renderers, block);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(9f, fresh.GetPropertyBlock()!.GetFloat("a"));
        Assert.Equal(9f, holding.GetPropertyBlock()!.GetFloat("a"));

        MeshRenderer.SetPropertyBlocks(renderers, null);
        Assert.Null(fresh.GetPropertyBlock());
        Assert.Null(holding.GetPropertyBlock());
        // An empty span is accepted and does nothing, so callers need not check for having no
        // renderers.
        MeshRenderer.SetPropertyBlocks(ReadOnlySpan<MeshRenderer?>.Empty, block);
    }

    [Fact]
    public void Values_cleared_and_set_again_reuse_the_renderers_own_copy_and_a_copy_of_the_renderer_keeps_its_own()
    {
        var a = Renderer(Color.Grey);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_DamageFX", 1f);
        a.SetPropertyBlock(block);
        // Set, cleared and set again before counting, so the loop starts with a renderer that
        // already has storage from an earlier block to reuse.
        a.SetPropertyBlock(null);
        a.SetPropertyBlock(block);
        long before = Allocations.Start();
        for (int i = 0; i < 10; i++)
        {
            a.SetPropertyBlock(null);
            block.SetFloat("_DamageFX", i);
            a.SetPropertyBlock(block);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(9f, a.GetPropertyBlock()!.GetFloat("_DamageFX"));

        a.SetPropertyBlock(null);
        Assert.Null(a.GetPropertyBlock());
        // Copied while a has no values but may still keep storage for reuse. If the copy shared
        // that storage, setting 7 on a would turn the copy's 5 into 7.
        var copy = SceneObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        block.SetFloat("_DamageFX", 5f);
        copy.SetPropertyBlock(block);
        block.SetFloat("_DamageFX", 7f);
        a.SetPropertyBlock(block);
        Assert.Equal(5f, copy.GetPropertyBlock()!.GetFloat("_DamageFX"));
        Assert.Equal(7f, a.GetPropertyBlock()!.GetFloat("_DamageFX"));
    }

    /// <summary>
    /// Applies the parts from left to right on top of what the block already holds, so a later part
    /// can overwrite or clear an earlier one. Numbers are parsed with the invariant culture to read
    /// the same on any machine.
    /// </summary>
    static void Fill(MaterialPropertyBlock b, string values, bool sameNames = false)
    {
        // "f:name=1" floats, "c:name" colours, "v:name" vectors, "t:name" textures, "clear"; with sameNames each
        // name is one string object, as a caller's literals are.
        foreach (var part in values.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "clear") { b.Clear(); continue; }
            // Skips the type letter and the colon, then cuts at the equals sign: "f:a=5" gives the
            // name "a" and the value 5. A float without a number becomes 1.
            var name = part[2..].Split('=')[0];
            // Split makes a new string for each part; interning gives equal names one shared
            // object, so code that compares names by reference first is exercised too.
            if (sameNames) name = string.Intern(name);
            float value = part.Contains('=', StringComparison.Ordinal) ? float.Parse(part.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture) : 1f;
            switch (part[0])
            {
                case 'f': b.SetFloat(name, value); break;
                case 'c': b.SetColor(name, Color.Red); break;
                case 'v': b.SetVector(name, Vector4.One); break;
                default: b.SetTexture(name, null); break;
            }
        }
    }

    /// <summary>
    /// Names come out in the order the block lists them, so comparing two dumps also compares
    /// order. Only floats show their values; the other kinds show names alone. A block with float a
    /// = 1 and colour k reads "a=1|k|||False".
    /// </summary>
    static string Dump(MaterialPropertyBlock b) =>
        string.Join(",", b.Floats.Select(p => p.Key + "=" + p.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        + "|" + string.Join(",", b.Colors.Select(p => p.Key)) + "|" + string.Join(",", b.Vectors.Select(p => p.Key))
        + "|" + string.Join(",", b.Textures.Select(p => p.Key)) + "|" + b.IsEmpty;

    /// <summary>
    /// In each row the first string is what the target holds before the copy and the second is what
    /// the source holds. The rows vary whether names match, change order, are added, are missing or
    /// were cleared, since a copy that reuses the target's entries could go wrong in any of these.
    /// </summary>
    public static TheoryData<string, string> Copies => new()
    {
        { "f:a=1 f:b=2", "f:a=5 f:b=6" },
        { "f:a=1 f:b=2", "f:b=6 f:a=5" },
        { "f:a=1", "f:a=5 f:b=6" },
        { "f:a=1 f:b=2", "f:a=5" },
        { "f:a=1", "f:b=5" },
        { "f:a=1 c:k", "f:a=5" },
        { "f:a=1", "f:a=5 c:k v:w t:x" },
        { "f:a=1 c:k clear f:a=2", "f:a=3" },
        { "f:a=1", "c:k clear" },
        { "", "f:a=3" },
        { "f:a=1", "" },
        // More floats than the block holds in itself: the rest lie apart, and copies and clears reach both.
        { "f:a=1 f:b=2 f:c=3 f:d=4 f:e=5 f:f=6", "f:a=7 f:b=8 f:c=9 f:d=1 f:e=2 f:f=3" },
        { "f:a=1 f:b=2 f:c=3 f:d=4 f:e=5", "f:a=1 f:b=2 f:c=3 f:d=4 f:x=5" },
        { "f:a=1 f:b=2", "f:a=1 f:b=2 f:c=3 f:d=4 f:e=5" },
        { "f:a=1 f:b=2 f:c=3 f:d=4 f:e=5 f:g=6 clear f:x=1", "f:e=1 f:d=2 f:c=3 f:b=4 f:a=5" },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void A_copy_holds_what_clearing_and_filling_would_and_later_values_land_alike(string held, string source)
    {
        var from = new MaterialPropertyBlock();
        Fill(from, source);
        var into = new MaterialPropertyBlock();
        Fill(into, held);
        // For held "f:a=1 f:b=2" and source "f:a=5" both dumps must read "a=5||||False"; a b left
        // over from the target would show up as a second float.
        into.CopyFrom(from);
        var fresh = new MaterialPropertyBlock();
        Fill(fresh, source);
        Assert.Equal(Dump(fresh), Dump(into));

        // Writes again after the copy, with a name that is new to the block, one that may already
        // be there and a colour. This catches a copy that looks right but left its bookkeeping in
        // a state where later values land in the wrong place.
        Fill(into, "f:z=9 f:a=4 c:q");
        Fill(fresh, "f:z=9 f:a=4 c:q");
        Assert.Equal(Dump(fresh), Dump(into));
        into.Clear();
        Assert.True(into.IsEmpty);
    }

    /// <summary>
    /// A series has to begin with an "s" step, because an "h" step edits the block the renderer
    /// already stores and there is none before the first set.
    /// </summary>
    public static TheoryData<string> CopySeries => new()
    {
        // Steps split by ';': "s ..." changes the source, "h ..." the renderer's stored block itself; after each
        // step the source is set on the renderer again.
        "s f:a=1;s f:a=2;s f:a=3",
        "s f:a=1 f:b=2;s f:b=3;s f:a=4 f:c=5;s clear f:c=6 f:a=7;s f:a=8",
        "s f:a=1;h f:a=9;s f:a=3;h f:b=2;s f:a=4",
        "s f:a=1;h clear f:a=2;s f:a=5;h clear f:b=1;s f:a=6",
        "s f:a=1;h c:k;s f:a=2;s f:a=3",
        "s f:a=1;s clear f:b=2;s f:b=3;s clear c:k f:b=4;s f:b=5",
        "s f:a=1 f:b=2 f:c=3 f:d=4 f:e=5 f:f=6;s f:f=7 f:a=8;h f:e=9;s f:e=1;s clear f:e=1 f:d=2 f:c=3 f:b=4 f:a=5;s f:a=6 f:g=7",
    };

    [Theory]
    [MemberData(nameof(CopySeries))]
    public void A_renderer_set_again_from_one_block_holds_its_values_as_names_come_and_go(string steps)
    {
        var r = Renderer(Color.Grey);
        var source = new MaterialPropertyBlock();
        foreach (var step in steps.Split(';'))
        {
            Fill(step[0] == 's' ? source : r.GetPropertyBlock()!, step[2..], sameNames: true);
            // Setting again must undo edits made to the stored block: in "s f:a=1;h f:a=9" the
            // renderer ends the second step with a = 1, as the source still says.
            r.SetPropertyBlock(source);
            Assert.Equal(Dump(source), Dump(r.GetPropertyBlock()!));
        }
    }

    /// <summary>
    /// Runs the same series as the test above but reads by name, so a lookup that remembers where a
    /// name was found is caught when that place has since moved or been cleared.
    /// </summary>
    [Theory]
    [MemberData(nameof(CopySeries))]
    public void Floats_read_back_as_held_through_the_name_last_set_and_through_an_equal_string(string steps)
    {
        var r = Renderer(Color.Grey);
        var source = new MaterialPropertyBlock();
        foreach (var step in steps.Split(';'))
        {
            Fill(step[0] == 's' ? source : r.GetPropertyBlock()!, step[2..], sameNames: true);
            r.SetPropertyBlock(source);
            foreach (var b in new[] { source, r.GetPropertyBlock()! })
            {
                // Listing the floats gives the expected answers without using the lookups under
                // test.
                var held = b.Floats.ToDictionary(p => p.Key, p => p.Value);
                // No series sets x or z as a float, so these two stay absent and check the miss
                // path: false from the lookups and 0 as the value.
                foreach (var letter in "abcdefgxz")
                {
                    // The interned name is the object the steps set; the copy is equal but another object.
                    foreach (var name in new[] { string.Intern(letter.ToString()), new string(letter, 1) })
                    {
                        bool has = held.TryGetValue(name, out float want);
                        Assert.Equal(has, b.HasFloat(name));
                        Assert.Equal(has, b.TryGetFloat(name, out float got));
                        Assert.Equal(has ? want : 0f, got);
                        Assert.Equal(has ? want : 0f, b.GetFloat(name));
                    }
                }
            }
        }
    }

    [Fact]
    public void Floats_colours_vectors_and_textures_keep_their_values_and_copy_with_the_material()
    {
        var tex = new Texture(4, 2, "Stripes");
        var m = new Material("Beam");
        m.SetFloat("_Tile", 3.5f);
        m.SetColor("_EmissionColor", new Color(0.2f, 0.4f, 0.6f, 0.8f));
        m.SetVector("_Position", new Vector4(1, 2, 3, 4));
        m.MainTexture = tex;
        m.MainTextureOffset = new Vector2(0.25f, 0);
        m.MainTextureScale = new Vector2(2, 1);
        // A texture set to null still counts as a property the material has, and HasProperty below
        // must say so for the clone.
        m.SetTexture("_Mask", null);

        var c = m.Clone();
        // Changed after cloning, so the clone's 3.5 shows that it has its own values. The texture
        // is the exception: both materials point to the same object.
        m.SetFloat("_Tile", 0f);
        Assert.Equal(3.5f, c.GetFloat("_Tile"));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), c.GetColor("_EmissionColor"));
        Assert.Equal(new Vector4(1, 2, 3, 4), c.GetVector("_Position"));
        Assert.Same(tex, c.MainTexture);
        Assert.Equal(new Vector2(0.25f, 0), c.MainTextureOffset);
        Assert.Equal(new Vector2(2, 1), c.MainTextureScale);
        foreach (var name in new[] { "_Tile", "_EmissionColor", "_Position", "_MainTex", "_Mask" }) Assert.True(c.HasProperty(name), name);
        Assert.False(c.HasProperty("_DamageFX"));
        // A missing colour reads as null but a missing float as 0, so only HasProperty tells an
        // absent float from one that was set to 0.
        Assert.Null(c.GetColor("_Nothing"));
        Assert.Equal(0f, c.GetFloat("_Nothing"));
    }

    /// <summary>
    /// The base colour is grey 0.5. The two colour properties replace it, alpha included; _Tint
    /// multiplies it, so red is 0.5 * 0.5 = 0.25 and alpha 1 * 0.5; _Alpha scales only the alpha, 1
    /// * 0.25.
    /// </summary>
    public static TheoryData<string, Color> Looks => new()
    {
        { "none", new Color(0.5f, 0.5f, 0.5f) },
        { "_Color", Color.Red },
        { "_MainColor", Color.Green.WithAlpha(0.3f) },
        { "_Tint", new Color(0.25f, 0.5f, 0.5f, 0.5f) },
        { "_Alpha", new Color(0.5f, 0.5f, 0.5f, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Tint_colour_and_alpha_properties_change_the_drawn_colour(string property, Color expected)
    {
        var r = Renderer(new Color(0.5f, 0.5f, 0.5f));
        var block = new MaterialPropertyBlock();
        switch (property)
        {
            case "_Color": block.SetColor("_Color", Color.Red); break;
            case "_MainColor": block.SetColor("_MainColor", Color.Green.WithAlpha(0.3f)); break;
            case "_Tint": block.SetColor("_Tint", new Color(0.5f, 1f, 1f, 0.5f)); break;
            case "_Alpha": block.SetFloat("_Alpha", 0.25f); break;
        }
        // For "none" the block is still set but empty, which must leave the colour as it was.
        r.SetPropertyBlock(block);
        Assert.Equal(expected, r.EffectiveColor);
    }

    /// <summary>
    /// Each stage adds a stronger source without removing the weaker one: white from the material's
    /// colour, blue from its _Color property, then red from the block.
    /// </summary>
    [Fact]
    public void The_block_wins_over_the_material_and_the_material_over_its_colour()
    {
        var r = Renderer(Color.White);
        r.Material.SetColor("_Color", Color.Blue);
        Assert.Equal(Color.Blue, r.EffectiveColor);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        r.SetPropertyBlock(block);
        Assert.Equal(Color.Red, r.EffectiveColor);
    }

    /// <summary>
    /// The level is held to the range 0 to 1 and NaN counts as 0, so a bad value gives no glow
    /// instead of spreading into the colour. With no flash colour set, the glow is the same in all
    /// three channels.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_hit_flash_glows_by_its_level(float level, float glow)
    {
        var r = Renderer(Color.Grey);
        var block = new MaterialPropertyBlock();
        block.SetFloat(MaterialLook.HitFlashName, level);
        r.SetPropertyBlock(block);
        var g = MaterialLook.Glow(r.Material, r.GetPropertyBlock());
        Assert.Equal(new Color(glow, glow, glow), g);
        Assert.Equal(glow > 0, MaterialLook.HasGlow(r.Material, r.GetPropertyBlock()));
    }

    [Fact]
    public void Emission_with_its_factor_adds_to_a_coloured_flash()
    {
        var m = new Material();
        m.SetColor(MaterialLook.EmissionName, new Color(0.2f, 0.1f, 0f));
        m.SetFloat(MaterialLook.EmissionFactorName, 2f);
        var block = new MaterialPropertyBlock();
        block.SetFloat(MaterialLook.HitFlashName, 0.5f);
        block.SetColor(MaterialLook.HitFlashColorName, Color.Red);
        // Emission gives (0.2, 0.1, 0) * 2 = (0.4, 0.2, 0) and the flash adds red * 0.5, making
        // (0.9, 0.2, 0). Without a block only the emission part is left.
        Assert.Equal(new Color(0.9f, 0.2f, 0f), MaterialLook.Glow(m, block));
        Assert.Equal(new Color(0.4f, 0.2f, 0f), MaterialLook.Glow(m, null));
    }

    [Fact]
    public void Effect_renderers_tint_their_vertices_with_their_properties()
    {
        var l = new SceneObject("L").AddComponent<LineRenderer>();
        l.SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
        l.StartColor = l.EndColor = new Color(1, 1, 1, 0.8f);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Alpha", 0.5f);
        block.SetTexture("_MainTex", Texture.SoftDot);
        l.SetPropertyBlock(block);
        var g = new EffectGeometry();
        l.BuildGeometry(g, new EffectView(new Vector3(0, 5, 0), Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY));
        // The vertex alpha is the line's own 0.8 times the block's _Alpha of 0.5. The block's
        // _MainTex likewise decides which texture the line reports.
        Assert.Equal(0.4f, g.Vertices[0].Color.A, 5);
        Assert.Same(Texture.SoftDot, l.Texture);
    }

    [Fact]
    public void Textures_hold_their_pixels()
    {
        var t = Texture.Generate(4, 4, uv => new Color(uv.X, uv.Y, 0, 1));
        // The function is sampled at pixel centres: pixel (0, 1) of a 4 by 4 texture has uv
        // (0.125, 0.375), which times 255 rounds to 32 and 96.
        Assert.Equal(Color.FromBytes(32, 96, 0), t.GetPixel(0, 1));
        int v = t.Version;
        t.SetPixel(3, 3, Color.Red);
        // Writing outside the texture is ignored, and reading outside gives Clear. The two writes
        // and one MarkChanged together raise Version by one.
        t.SetPixel(9, 9, Color.Red);
        t.MarkChanged();
        Assert.Equal(Color.Red, t.GetPixel(3, 3));
        Assert.Equal(Color.Clear, t.GetPixel(-1, 0));
        Assert.Equal(v + 1, t.Version);
        Assert.Equal(0f, Texture.SoftDot.GetPixel(0, 0).A);
        Assert.True(Texture.SoftDot.GetPixel(16, 16).A > 0.95f);
    }

    [Fact]
    public void Gradients_interpolate_between_their_keys()
    {
        // The keys are given out of order on purpose. At 0.25 the result lies halfway between red
        // at 0 and white at 0.5, and times beyond the first and last key take that key's colour.
        var g = new ColorGradient((1f, Color.Blue), (0f, Color.Red), (0.5f, Color.White));
        Assert.Equal(Color.Red, g.Evaluate(-1f));
        Assert.Equal(new Color(1f, 0.5f, 0.5f), g.Evaluate(0.25f));
        Assert.Equal(Color.White, g.Evaluate(0.5f));
        Assert.Equal(Color.Blue, g.Evaluate(7f));
    }
}

/// <summary>
/// Covers SceneObject.Instantiate: a copied renderer begins with its source's values, and from then
/// on neither one's block may change through the other.
/// </summary>
public sealed class CopiedRendererTests : IDisposable
{
    readonly Runtime m_Runtime = new();
    public void Dispose() => m_Runtime.Dispose();

    [Fact]
    public void A_copied_renderer_starts_with_its_sources_values_and_never_writes_into_them()
    {
        var source = MeshRenderer.CreatePrimitive(PrimitiveType.Box, Color.Grey).GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_DamageFX", 1f);
        source.SetPropertyBlock(block);
        var copy = SceneObject.Instantiate(source.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Equal(1f, copy.GetPropertyBlock()!.GetFloat("_DamageFX"));

        // The block that filled the source is reused for the copy, so a block shared between the
        // two renderers would show 0.25 on both.
        block.SetFloat("_DamageFX", 0.25f);
        copy.SetPropertyBlock(block);
        Assert.Equal(1f, source.GetPropertyBlock()!.GetFloat("_DamageFX"));
        Assert.Equal(0.25f, copy.GetPropertyBlock()!.GetFloat("_DamageFX"));
    }

    [Fact]
    public void Copied_effect_renderers_keep_their_blocks_apart_and_can_own_a_material()
    {
        var line = new SceneObject("Beam").AddComponent<LineRenderer>();
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Alpha", 0.5f);
        line.SetPropertyBlock(block);
        var copy = SceneObject.Instantiate(line.SceneObject).GetComponent<LineRenderer>()!;
        // Unlike the block, the material is shared after copying, so editing it through one
        // renderer would change the look of both.
        Assert.Same(line.Material, copy.Material);

        block.SetFloat("_Alpha", 0.1f);
        copy.SetPropertyBlock(block);
        Assert.Equal(0.5f, line.GetPropertyBlock()!.GetFloat("_Alpha"));

        // Reading OwnMaterial has an effect: it gives this renderer a material of its own and
        // makes Material return it. A second read returns the same one, and the source keeps the
        // shared material.
        var own = copy.OwnMaterial;
        own.SetFloat("_Tile", 4f);
        Assert.Same(own, copy.Material);
        Assert.Same(own, copy.OwnMaterial);
        Assert.False(line.Material.HasProperty("_Tile"));
    }
}

/// <summary>
/// Covers ShowPropertyBlock, where renderers follow the caller's block by reference, and checks
/// that what they draw matches what stored copies would give.
/// </summary>
public sealed class ShownPropertyBlockTests : IDisposable
{
    readonly Runtime m_Runtime = new();
    public void Dispose() => m_Runtime.Dispose();

    static MeshRenderer Renderer() => MeshRenderer.CreatePrimitive(PrimitiveType.Box, Color.Grey).GetComponent<MeshRenderer>()!;

    /// <summary>
    /// Reads through the overload that fills a caller's block. The overload without arguments hands
    /// out a block of the renderer's own, which would stop it following the shown block and so
    /// change what is being tested.
    /// </summary>
    static string Drawn(MeshRenderer r)
    {
        var into = new MaterialPropertyBlock();
        r.GetPropertyBlock(into);
        return string.Join(",", into.Floats.Select(p => p.Key + "=" + p.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            + "|" + string.Join(",", into.Colors.Select(p => p.Key + "=" + p.Value)) + "|" + r.EffectiveColor + "|" + (r.DrawnBlock == null);
    }

    // Each step runs on two sets of renderers alike: one stored a copy of the block after every edit, the other
    // shown it by reference. "w:name=v" edits the block, "c:name" sets a colour, "clear" clears it (each followed
    // by the copy or the showing); "own1:name=v" gives renderer 1 a block of its own, "none1" clears its values,
    // "edit1:name=v" edits what GetPropertyBlock() hands out, "read1" only asks for it.
    [Theory]
    [InlineData("w:_DamageFX=1 w:_DamageFX=0.5 w:_DamageFX=0.25 w:_Tint=2 w:_DamageFX=0")]
    [InlineData("w:_DamageFX=1 own1:_DamageFX=7 w:_DamageFX=0.5 w:_DamageFX=0.2 none1 w:_DamageFX=0.1")]
    [InlineData("w:_DamageFX=1 edit1:_Alpha=0.5 edit1:_DamageFX=3 w:_DamageFX=0.5 read1 w:_DamageFX=0.4")]
    [InlineData("w:_DamageFX=1 c:_Color clear w:_DamageFX=2 read1 clear none1 c:_Color w:_Alpha=0.3")]
    [InlineData("own1:_Alpha=0.5 read1 w:_DamageFX=1 edit1:_Alpha=0.2 own1:_Alpha=0.9 w:_DamageFX=0.6")]
    public void Renderers_shown_a_block_draw_what_a_copy_after_every_edit_would(string steps)
    {
        var copied = new MeshRenderer?[] { Renderer(), null, Renderer(), Renderer() };
        var shown = new MeshRenderer?[] { Renderer(), null, Renderer(), Renderer() };
        var (copiedBlock, shownBlock) = (new MaterialPropertyBlock(), new MaterialPropertyBlock());
        foreach (var step in steps.Split(' '))
        {
            // "w:_DamageFX=0.5" splits into the operation w and its argument; a step without a
            // colon, such as "clear", is all operation and has an empty argument.
            int colon = step.IndexOf(':', StringComparison.Ordinal);
            var (op, arg) = colon >= 0 ? (step[..colon], step[(colon + 1)..]) : (step, "");
            var name = arg.Split('=')[0];
            float value = arg.Contains('=', StringComparison.Ordinal) ? float.Parse(arg.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture) : 0f;
            foreach (var (renderers, block, share) in new[] { (copied, copiedBlock, false), (shown, shownBlock, true) })
            {
                // The steps ending in 1 act on index 2, the second real renderer, because index 1
                // holds the null. A failure message gives the array index, so this renderer
                // appears there as 2.
                var one = renderers[2]!;
                switch (op)
                {
                    case "w": block.SetFloat(name, value); break;
                    case "c": block.SetColor(name, Color.Red); break;
                    case "clear": block.Clear(); break;
                    case "own1":
                        var own = new MaterialPropertyBlock();
                        own.SetFloat(name, value);
                        one.SetPropertyBlock(own);
                        // Leaves this set of renderers before the block is copied or shown again,
                        // so only the one renderer changes. After "w:_DamageFX=1 own1:_DamageFX=7"
                        // it draws 7 while its neighbours draw 1, until the next block edit takes
                        // it back.
                        continue;
                    case "none1": one.SetPropertyBlock(null); continue;
                    case "edit1": one.GetPropertyBlock()?.SetFloat(name, value); continue;
                    // The result is dropped, but asking is the point: in the shown set it gives
                    // the renderer a block of its own, and that must not alter what is drawn.
                    default: one.GetPropertyBlock(); continue;
                }
                if (share) MeshRenderer.ShowPropertyBlock(renderers, block);
                else MeshRenderer.SetPropertyBlocks(renderers, block);
            }
            // Compared after each step and not only at the end, since a later copy or showing
            // would hide a difference that lasted one step.
            for (int i = 0; i < copied.Length; i++)
                if (copied[i] != null) Assert.True(Drawn(copied[i]!) == Drawn(shown[i]!), $"{step}: renderer {i}: {Drawn(copied[i]!)} vs {Drawn(shown[i]!)}");
        }
    }

    [Fact]
    public void A_shown_block_is_drawn_by_reference_and_what_is_read_out_of_a_renderer_is_its_own()
    {
        var a = Renderer();
        var b = Renderer();
        var gone = Renderer();
        EngineObject.DestroyImmediate(gone);
        var renderers = new MeshRenderer?[] { a, null, gone, b };
        var block = new MaterialPropertyBlock();
        block.SetFloat("_DamageFX", 1f);
        MeshRenderer.ShowPropertyBlock(renderers, block);
        Assert.Same(block, a.DrawnBlock);
        // The destroyed renderer was passed over and has nothing to draw.
        Assert.Null(gone.DrawnBlock);

        // Writes each frame reach every renderer with nothing copied or allocated.
        long before = Allocations.Start();
        for (int i = 0; i < 10; i++)
        {
            block.SetFloat("_DamageFX", i);
            MeshRenderer.ShowPropertyBlock(renderers, block);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(9f, b.DrawnBlock!.GetFloat("_DamageFX"));

        // A copy read out stays as it was.
        var into = new MaterialPropertyBlock();
        a.GetPropertyBlock(into);
        block.SetFloat("_DamageFX", 0.5f);
        Assert.Equal(9f, into.GetFloat("_DamageFX"));

        // The block handed out for edits is the renderer's own: editing it leaves the shown one and the others be,
        // and the renderer no longer follows the shown block until it is shown it again.
        var mine = a.GetPropertyBlock()!;
        Assert.NotSame(block, mine);
        mine.SetFloat("_DamageFX", 3f);
        // This edit reaches b without another call to ShowPropertyBlock, because b still draws
        // this very object, while a keeps the 3 written to its own block.
        block.SetFloat("_DamageFX", 0.25f);
        Assert.Equal((3f, 0.25f), (a.DrawnBlock!.GetFloat("_DamageFX"), b.DrawnBlock!.GetFloat("_DamageFX")));
        MeshRenderer.ShowPropertyBlock(renderers, block);
        Assert.Same(block, a.DrawnBlock);

        // A block of its own set afterwards: the renderer stops following; showing again takes it back.
        var other = new MaterialPropertyBlock();
        other.SetFloat("_Alpha", 0.5f);
        b.SetPropertyBlock(other);
        // Written while b has its own block: b must not see the name at all, and a, which was
        // never detached again, reads 0.1 at once.
        block.SetFloat("_DamageFX", 0.1f);
        Assert.False(b.DrawnBlock!.HasFloat("_DamageFX"));
        Assert.Equal(0.1f, a.DrawnBlock!.GetFloat("_DamageFX"));
        MeshRenderer.ShowPropertyBlock(renderers, block);
        Assert.Same(block, b.DrawnBlock);

        // An empty block shown draws as none.
        block.Clear();
        MeshRenderer.ShowPropertyBlock(renderers, block);
        Assert.Null(a.DrawnBlock);
        // Asking for a block to edit also gives null here, so callers have to handle null even
        // after a block was shown.
        Assert.Null(a.GetPropertyBlock());
    }

    [Fact]
    public void A_renderer_copied_while_shown_a_block_draws_what_its_source_draws_and_never_writes_into_it()
    {
        var source = Renderer();
        var block = new MaterialPropertyBlock();
        block.SetFloat("_DamageFX", 1f);
        MeshRenderer.ShowPropertyBlock(new MeshRenderer?[] { source }, block);
        // Copied while the source only follows a block and has stored no values of its own; the
        // copy must still start out drawing 1.
        var copy = SceneObject.Instantiate(source.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Equal(1f, copy.DrawnBlock!.GetFloat("_DamageFX"));

        // Editing the copy's block must reach neither the source nor the caller's block, which
        // both stay at 1 while the copy draws 0.25.
        var edit = copy.GetPropertyBlock()!;
        edit.SetFloat("_DamageFX", 0.25f);
        Assert.Equal((1f, 1f), (source.DrawnBlock!.GetFloat("_DamageFX"), block.GetFloat("_DamageFX")));
        Assert.Equal(0.25f, copy.DrawnBlock!.GetFloat("_DamageFX"));
    }
}
