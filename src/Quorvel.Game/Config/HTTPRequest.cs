namespace Quorvel.Game.Config;

/// <summary>The request methods of the queue, stored as numbers.</summary>
public enum MethodType
{
    GET = 0,
    POST = 1,
}

/// <summary>
/// A request of the HTTP queue. Parameters and headers are kept as parallel lists of keys and values, so the record
/// stores as plain JSON. For a POST, the parameter "__json__" is the raw body.
/// </summary>
public sealed class HTTPRequest
{
    /// <summary>Attempts a request gets for later resends.</summary>
    public const int DEFAULT_NUMBER_ATTEMPS = 50;
    /// <summary>The parameter that carries a POST's raw JSON body.</summary>
    public const string JsonParameter = "__json__";

    public int NumberAttempts = DEFAULT_NUMBER_ATTEMPS;
    public MethodType Method = MethodType.GET;
    public string URI = "";
    public List<string> ParameterKeys = new();
    public List<string> ParameterValues = new();
    public List<string> ParameterHeaderKeys = new();
    public List<string> ParameterHeaderValues = new();

    /// <summary>An empty request (the stored form reads into it).</summary>
    public HTTPRequest() { }

    public HTTPRequest(string uri, IEnumerable<KeyValuePair<string, string>>? parameters = null, IEnumerable<KeyValuePair<string, string>>? headers = null,
        MethodType method = MethodType.GET, int numberAttempts = DEFAULT_NUMBER_ATTEMPS)
    {
        URI = uri ?? "";
        Method = method;
        NumberAttempts = numberAttempts;
        foreach (var (k, v) in parameters ?? Array.Empty<KeyValuePair<string, string>>())
        {
            ParameterKeys.Add(k ?? "");
            ParameterValues.Add(v ?? "");
        }
        foreach (var (k, v) in headers ?? Array.Empty<KeyValuePair<string, string>>())
        {
            ParameterHeaderKeys.Add(k ?? "");
            ParameterHeaderValues.Add(v ?? "");
        }
    }

    /// <summary>The parameters as a map; a later duplicate key wins.</summary>
    public Dictionary<string, string> GetParameters() => Zip(ParameterKeys, ParameterValues);

    /// <summary>The headers as a map; a later duplicate key wins.</summary>
    public Dictionary<string, string> GetHeaders() => Zip(ParameterHeaderKeys, ParameterHeaderValues);

    /// <summary>The parameters in their stored order, duplicates included.</summary>
    public IEnumerable<KeyValuePair<string, string>> OrderedParameters()
    {
        for (int i = 0; i < Math.Min(ParameterKeys.Count, ParameterValues.Count); i++)
            yield return new(ParameterKeys[i], ParameterValues[i]);
    }

    static Dictionary<string, string> Zip(List<string> keys, List<string> values)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < Math.Min(keys.Count, values.Count); i++) map[keys[i]] = values[i];
        return map;
    }
}

/// <summary>The queue of unfinished requests, in the order they were first sent.</summary>
public sealed class HTTPRequestContainer
{
    public List<HTTPRequest> Requests = new();
}
