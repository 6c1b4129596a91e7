using Quorvel.Engine;
using Quorvel.Game.Content;
using Quorvel.Game.Levels;

namespace Quorvel.Game.Data;

/// <summary>
/// Reads ColorSchemes.json: the schemes, each a colour per nature slot and per coop slot plus the cut-burst tint, and
/// the name of the scheme the materials carry as authored.
/// </summary>
internal static class ColorSchemeReader
{
    public static (EnvironmentColorDatabase Colors, ColorSet Authored) Read(string text, string path)
    {
        var file = GameData.Display(path);
        var n = DataNode.Parse(file, text).Only("authored", "ColorData");
        var sets = new List<ColorSet>();
        foreach (var s in n.Field("ColorData").AsArray(minCount: 1))
        {
            s.Only("colorSetID", "texture", "textureHouse", "cutEffectColor");
            var id = s.String("colorSetID");
            if (sets.Any(x => x.colorSetID == id)) throw s.Field("colorSetID").Fail("an id no other scheme uses", $"\"{id}\"");
            sets.Add(new ColorSet
            {
                colorSetID = id,
                texture = Palette.Nature.Bake($"Nature_{id}", Cells(s.Field("texture"), Palette.Nature)),
                textureHouse = Palette.House.Bake($"House_{id}", Cells(s.Field("textureHouse"), Palette.House)),
                cutEffectColor = s.Field("cutEffectColor").AsColor(),
            });
        }
        var db = new EnvironmentColorDatabase { ColorData = sets.ToArray() };
        var authoredField = n.Field("authored");
        var authored = db.GetColorSetByID(authoredField.AsString())
            ?? throw authoredField.Fail($"the colorSetID of a scheme ({string.Join(", ", sets.Select(x => x.colorSetID))})", $"\"{authoredField.AsString()}\"");
        return (db, authored);
    }

    static List<Color> Cells(DataNode n, Palette palette)
    {
        n.Only(palette.SlotNames);
        // A loop rather than a query: a query making colours has no precompiled code, and compiling it was most of
        // what the first scheme cost a fresh process.
        var cells = new List<Color>(palette.Slots.Count);
        foreach (var slot in palette.Slots) cells.Add(n.Field(slot).AsColor());
        return cells;
    }
}
