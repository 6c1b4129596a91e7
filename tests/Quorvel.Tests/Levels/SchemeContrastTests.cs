/*
 * Guards the readability of animals by comparing colours straight from the JSON data, with no
 * runtime involved. For each model it takes the colour of the largest part, converts that and each
 * scheme's ground colour to CIE Lab, and requires a minimum distance between them. A new scheme in
 * the data is covered without touching the test; a new animal needs its own InlineData row.
 */
using System.Text.Json;

namespace Quorvel.Tests.Levels;

public class SchemeContrastTests
{
    static readonly string DataFolder = Path.Combine(AppContext.BaseDirectory, "Data");

    // The colour of a model's largest part: what the eye reads the animal by against the ground.
    static string BodyColour(string model)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataFolder, "Models", model + ".json")));
        string best = "";
        // Starts below zero so that even a part with zero volume replaces the initial value.
        double volume = -1;
        void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("color", out var c) && c.ValueKind == JsonValueKind.String
                    && e.TryGetProperty("size", out var s) && s.ValueKind == JsonValueKind.Array)
                {
                    // Volume is the product of the size entries, so [2, 3, 0.5] gives 3. The
                    // strict comparison below keeps the first part on a tie.
                    double v = s.EnumerateArray().Aggregate(1.0, (a, x) => a * x.GetDouble());
                    if (v > volume) { volume = v; best = c.GetString()!; }
                }
                // Descends into matched parts too, so coloured parts nested inside another part
                // also compete.
                foreach (var p in e.EnumerateObject()) Walk(p.Value);
            }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var x in e.EnumerateArray()) Walk(x);
        }
        Walk(doc.RootElement);
        return best;
    }

    /// <summary>
    /// Expects six hex digits, with or without a leading '#'. White gives L of 100 and black gives
    /// 0, with A and B near zero for both.
    /// </summary>
    static (double L, double A, double B) Lab(string hex)
    {
        hex = hex.TrimStart('#');
        double Lin(int i)
        {
            // Two hex digits become 0 to 1, then the sRGB curve is undone, because the matrix
            // below needs linear light.
            double c = Convert.ToInt32(hex.Substring(i, 2), 16) / 255.0;
            return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        double r = Lin(0), g = Lin(2), b = Lin(4);
        // The divisors are the D65 white point, which brings x, y and z to about 1 for white.
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047, y = 0.2126 * r + 0.7152 * g + 0.0722 * b, z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>
    /// Straight-line distance in Lab (CIE76): black against white comes to about 100.
    /// </summary>
    static double Difference(string a, string b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    [Theory]
    [InlineData("Chicken")]
    [InlineData("Duck")]
    [InlineData("Pig")]
    [InlineData("Pig_Golden")]
    [InlineData("Fox")]
    public void Every_animal_stands_out_from_the_ground_of_every_scheme(string model)
    {
        var body = BodyColour(model);
        Assert.StartsWith("#", body);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataFolder, "ColorSchemes.json")));
        foreach (var scheme in doc.RootElement.GetProperty("ColorData").EnumerateArray())
        {
            var ground = scheme.GetProperty("texture").GetProperty("GroundTop").GetString()!;
            double d = Difference(body, ground);
            // About 20 on this scale is a difference seen at a glance; below 10 a white chicken melts into snow.
            Assert.True(d >= 20, $"{model} ({body}) on {scheme.GetProperty("colorSetID").GetString()} ground ({ground}): difference {d:0.0}");
        }
    }
}
