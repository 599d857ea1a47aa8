using System.Text.Json;
using StarDuel.Cloud.Database;

namespace StarDuel.Cloud.Server.Http;

/// <summary>
/// Reads a request's JSON body strictly: a name given twice in one object is unreadable (a
/// <see cref="JsonException"/>, answered 400), and so is a text that is not valid Unicode (invalid or overlong
/// UTF-8, a lone surrogate), which is caught here, before anything would try to store it.
/// </summary>
internal static class JsonBody
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = DbPath.MaxDepth + 2, AllowDuplicateProperties = false };

    public static async Task<JsonDocument> Read(HttpContext context)
    {
        var document = await JsonDocument.ParseAsync(context.Request.Body, Options, context.RequestAborted);
        try
        {
            CheckText(document.RootElement);
            return document;
        }
        catch (InvalidOperationException e)
        {
            document.Dispose();
            throw new JsonException("A text in the body is not valid Unicode.", e);
        }
    }

    private static void CheckText(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                _ = value.GetString();
                break;
            case JsonValueKind.Object:
                foreach (var property in value.EnumerateObject())
                {
                    _ = property.Name;
                    CheckText(property.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray())
                {
                    CheckText(item);
                }
                break;
        }
    }
}
