using System.Text;
using System.Text.Json;

namespace Quorvel.Engine.Storage;

/// <summary>
/// The strict reading every data file gets before its owner parses it: one well-formed JSON value, nothing after it,
/// and no object that names a key twice at any depth. The parsers of the runtime library either keep the last of two
/// equal keys or throw an exception that is not a parse error, so a file with a repeated key would either lose a
/// value silently or stop the game; here it is simply a damaged file.
/// </summary>
public static class StrictJson
{
    /// <summary>Throws <see cref="JsonException"/> naming the fault when <paramref name="text"/> is not strict JSON.</summary>
    public static void Check(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 256 });
        // One set of keys per open object; null for an open array.
        var open = new Stack<HashSet<string>?>();
        bool any = false;
        while (reader.Read())
        {
            any = true;
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject: open.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                case JsonTokenType.StartArray: open.Push(null); break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray: open.Pop(); break;
                case JsonTokenType.PropertyName:
                    var name = reader.GetString()!;
                    if (!open.Peek()!.Add(name))
                        throw new JsonException($"the key '{Shorten(name)}' appears twice in one object (line {LineOf(bytes, reader.TokenStartIndex)})");
                    break;
            }
        }
        if (!any) throw new JsonException("the file is empty");
    }

    static int LineOf(byte[] bytes, long index)
    {
        int line = 1;
        for (long i = 0; i < index && i < bytes.Length; i++) if (bytes[i] == (byte)'\n') line++;
        return line;
    }

    // A key is the player's or a designer's text: long ones are cut so one log line stays one line.
    static string Shorten(string s)
    {
        var flat = s.Replace('\n', ' ').Replace('\r', ' ');
        return flat.Length <= 40 ? flat : flat[..40] + "...";
    }
}
