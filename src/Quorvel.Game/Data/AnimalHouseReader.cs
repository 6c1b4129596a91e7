/*
 * Turns the animal house JSON into an AnimalHouseTypeData in one pass: types in the outer loop,
 * their levels in the inner one. Read throws at the first broken rule, so a caller gets the
 * complete table or an exception. Model names become templates through the ModelLibrary, which
 * GameData.Load fills before it calls Read. Positive is the shared check for a level's capacity
 * and speed.
 */
using Quorvel.Game.Content;
using Quorvel.Game.Farm;

namespace Quorvel.Game.Data;

/// <summary>
/// Reads Farm/AnimalHouse.json: every buildable house type with its price and its levels. The levels of a type must
/// run 1, 2, 3... without a gap, since a merge asks for the next level's record and a restored house for its own.
/// </summary>
internal static class AnimalHouseReader
{
    public static AnimalHouseTypeData Read(string text, string file, ModelLibrary models)
    {
        var root = DataNode.Parse(file, text).Only("HouseTypes");
        var types = new List<HouseTypeData>();
        foreach (var t in root.Field("HouseTypes").AsArray(minCount: 1))
        {
            t.Only("houseType", "name", "BuildCost", "resident", "levels");
            var typeField = t.Field("houseType");
            var type = typeField.AsEnum<AnimalHouseType>();
            // Compares with the types already accepted, so of two equal entries the second is
            // reported, at its own path.
            if (types.Any(x => x.houseType == type)) throw typeField.Fail("a house type listed once", $"\"{type}\" again");
            var costField = t.Field("BuildCost");
            int cost = costField.AsInt();
            if (cost < 0) throw costField.Fail("a price of 0 or more", cost.ToString());
            var levels = new List<AnimalHouseData>();
            foreach (var l in t.Field("levels").AsArray(minCount: 1))
            {
                l.Only("houseLevel", "houseCapacity", "productionSpeed", "model");
                var levelField = l.Field("houseLevel");
                int level = levelField.AsInt();
                // The list length gives the expected number: with levels 1 and 2 read, 3 must
                // follow, and a 2 or a 4 fails here. Level n therefore ends up at index n - 1.
                if (level != levels.Count + 1) throw levelField.Fail($"level {levels.Count + 1} (levels run 1, 2, 3... in order)", level.ToString());
                var capacity = Positive(l.Field("houseCapacity"), "animals");
                var period = Positive(l.Field("productionSpeed"), "seconds");
                var model = l.Field("model");
                models.Require(model);
                levels.Add(new AnimalHouseData
                {
                    houseLevel = level,
                    houseCapacity = capacity,
                    productionSpeed = period,
                    housePrefab = models.Template(model.AsString()),
                });
            }
            Quorvel.Engine.Template? resident = null;
            // An absent or null resident leaves the template null; a present one goes through the
            // same model check as a level's model.
            if (t.OptField("resident") is { } residentField)
            {
                models.Require(residentField);
                resident = models.Template(residentField.AsString());
            }
            types.Add(new HouseTypeData
            {
                houseType = type,
                displayName = t.String("name"),
                BuildCost = cost,
                houseDatabase = new AnimalHouseDatabase { houseData = levels.ToArray(), residentPrefab = resident },
            });
        }
        return new AnimalHouseTypeData { HouseTypes = types.ToArray() };
    }

    /// <summary>
    /// Refuses 0 and below, unlike BuildCost, where 0 is allowed; the unit just words the error.
    /// </summary>
    static int Positive(DataNode field, string unit)
    {
        int v = field.AsInt();
        if (v < 1) throw field.Fail($"at least 1 ({unit})", v.ToString());
        return v;
    }
}
