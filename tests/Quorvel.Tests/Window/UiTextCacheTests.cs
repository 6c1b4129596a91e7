using System.Numerics;
using Quorvel.Desktop.Rendering;
using Raylib_cs;
using static Quorvel.Desktop.Rendering.UiTextCache;

namespace Quorvel.Tests.Window;

/// <summary>
/// When a UI text is drawn from its cached picture, rendered into a new one, or drawn glyph by glyph: a text that
/// has stopped changing must get its picture back (drawn directly it costs ten glyph runs a frame), and one that
/// keeps changing must not be rendered every frame.
/// </summary>
public sealed class UiTextCacheTests
{
    static readonly IReadOnlyList<string> Level = new[] { "LEVEL 12" }, Hearts = new[] { "\u2665" }, Score = new[] { "0/3" }, Later = new[] { "1/3" };

    static Look LookOf(IReadOnlyList<string> lines, float px)
        => new(lines, new Font { Texture = new Texture2D { Id = 7 } }, px, px * 1.2f, 1, Color.White, new Color(0, 0, 0, 90),
            new Vector2(0.03f, 0.05f) * px, new Color(40, 40, 40, 255), 1f);

    /// <summary>A frame of the case: the look asked for, and whether the atlas lost its pictures before it.</summary>
    public readonly record struct Frame(IReadOnlyList<string> Lines, float Px, bool AtlasLost = false);

    public static TheoryData<string, Frame[], string> Cases => new()
    {
        { "a new text gets its picture at once and keeps it", new Frame[] { new(Level, 28f), new(Level, 28f), new(Level, 28f) }, "R D D" },
        { "a text changed after holding still is rendered again at once",
            new Frame[] { new(Score, 21f), new(Score, 21f), new(Score, 21f), new(Score, 21f), new(Later, 21f), new(Later, 21f) }, "R D D D R D" },
        { "a text changing every frame is drawn directly",
            new Frame[] { new(Level, 20f), new(Level, 22f), new(Level, 24f), new(Level, 26f), new(Level, 28f) }, "R X X X X" },
        { "a text that stops changing gets its picture once it has held for a few frames",
            new Frame[] { new(Level, 28f), new(Level, 27.7f), new(Level, 27.33f), new(Level, 27.33f), new(Level, 27.33f), new(Level, 27.33f), new(Level, 27.33f), new(Level, 27.33f) },
            "R X X X X R D D" },
        { "a size drifting by hairs keeps its picture until it has drifted visibly",
            new Frame[] { new(Hearts, 29.8f), new(Hearts, 29.81f), new(Hearts, 29.84f), new(Hearts, 29.9f), new(Hearts, 30.2f), new(Hearts, 30.21f) }, "R D D D R D" },
        { "a picture lost with the atlas is rendered again at once",
            new Frame[] { new(Hearts, 30f), new(Hearts, 30f), new(Hearts, 30f, AtlasLost: true), new(Hearts, 30f) }, "R D R D" },
    };

    /// <summary>The expected uses per frame: R renders the picture, D draws it, X draws the text directly.</summary>
    [Theory, MemberData(nameof(Cases))]
    public void A_text_is_drawn_from_its_picture_whenever_its_look_has_settled(string what, Frame[] frames, string expected)
    {
        var entry = new Entry();
        bool rendered = false;
        var uses = new List<string>();
        for (int f = 0; f < frames.Length; f++)
        {
            if (frames[f].AtlasLost) rendered = false;
            var look = LookOf(frames[f].Lines, frames[f].Px);
            var use = entry.Use(look, lost: !rendered, frame: f + 1);
            // What the cache does on a render: the picture now shows this look.
            if (use == PictureUse.Render) { entry.Look = look; rendered = true; }
            uses.Add(use switch { PictureUse.Render => "R", PictureUse.Draw => "D", _ => "X" });
        }
        Assert.True(expected == string.Join(' ', uses), $"{what}: expected {expected}, got {string.Join(' ', uses)}");
    }

    [Theory]
    [InlineData("another colour", false)]
    [InlineData("other lines", false)]
    [InlineData("a shadow a pixel further off", false)]
    [InlineData("a size a fifth of a per cent larger", true)]
    [InlineData("a size two per cent larger", false)]
    public void A_picture_stands_in_only_for_a_look_it_differs_from_by_less_than_a_pixel(string what, bool close)
    {
        var look = LookOf(Level, 30f);
        var other = what switch
        {
            "another colour" => look with { Fill = new Color(255, 200, 200, 255) },
            "other lines" => look with { Lines = new[] { "LEVEL 12" } },
            "a shadow a pixel further off" => look with { ShadowOffset = look.ShadowOffset + new Vector2(1f, 0f) },
            "a size a fifth of a per cent larger" => LookOf(Level, 30.06f),
            _ => LookOf(Level, 30.6f),
        };
        Assert.True(Close(look, other) == close, what);
    }
}
