namespace Quorvel.Engine.Web;

/// <summary>The body of a POST: raw bytes with an optional content type, or form fields.</summary>
internal sealed class WebBody
{
    WebBody(byte[]? raw, string? contentType, List<KeyValuePair<string, string>>? fields)
    {
        RawBytes = raw;
        ContentType = contentType;
        Fields = fields;
    }

    public byte[]? RawBytes { get; }
    public string? ContentType { get; }
    public List<KeyValuePair<string, string>>? Fields { get; }

    public static WebBody Raw(byte[] body, string? contentType) => new(body ?? Array.Empty<byte>(), contentType, null);

    public static WebBody Form(IEnumerable<KeyValuePair<string, string>> fields)
        => new(null, null, fields?.Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? "")).ToList() ?? new());

    public HttpContent ToContent()
    {
        if (Fields is not null) return new FormUrlEncodedContent(Fields);
        var c = new ByteArrayContent(RawBytes ?? Array.Empty<byte>());
        // No content type unless asked: a caller that needs one names it (the raw sender relies on that).
        if (!string.IsNullOrEmpty(ContentType)) c.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        return c;
    }
}
