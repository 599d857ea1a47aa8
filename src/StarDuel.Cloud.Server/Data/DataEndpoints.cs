using System.Text;
using System.Text.Json;
using StarDuel.Cloud.Database;
using StarDuel.Cloud.Server.Auth;
using StarDuel.Cloud.Server.Http;
using StarDuel.Cloud.Server.Storage;

namespace StarDuel.Cloud.Server.Data;

/// <summary>
/// The JSON-tree API under /v1/data/{path}: GET reads a node ({"value": ..., "tag": ...}, the tag changing with its content); PUT
/// replaces it; PATCH replaces several nodes below it at once, all or none. With If-Match, either writes only
/// while the node at the request's path still has that tag ("*": while it exists), and answers 412 with the
/// node as it is otherwise; a create-only node is refused before its tag is compared, so a 412 never shows
/// what the writer could not read. Every request needs a valid ID token and passes the access rules, and a
/// write the user's quota (<see cref="UserQuota"/>; the profile's part in the write's own transaction), before
/// anything is read or written.
/// </summary>
internal static class DataEndpoints
{
    public const string WriteRateLimitPolicy = "data-write";

    public static void Map(IEndpointRouteBuilder routes, ITreeStore store, UserQuota quota, SessionTokens tokens)
    {
        var group = routes.MapGroup("/v1/data");

        group.MapGet("/{**path}", async (HttpContext context, string? path) =>
        {
            if (BearerToken.UserId(context, tokens) is not { } userId)
            {
                return ApiError.SignInRequired();
            }
            if (DbPath.TrySplit(path ?? "") is not { } names)
            {
                return ApiError.InvalidPath();
            }
            if (!AccessRules.CanRead(names, userId))
            {
                return ApiError.PermissionDenied();
            }
            return NodeReply(StatusCodes.Status200OK, await store.Read(string.Join('/', names)));
        });

        group.MapPut("/{**path}", async (HttpContext context, string? path) =>
        {
            if (BearerToken.UserId(context, tokens) is not { } userId)
            {
                return ApiError.SignInRequired();
            }
            if (DbPath.TrySplit(path ?? "") is not { } names)
            {
                return ApiError.InvalidPath();
            }
            using var body = await JsonBody.Read(context);
            if (Change(names, userId, body.RootElement, out var change) is { } refusal)
            {
                return refusal;
            }
            if (await quota.Refusal(userId, [change!]) is { } full)
            {
                return full;
            }
            return Reply(await store.Write([change!], change!.Path, ExpectedTag(context), quota.MaxBytesPerUser));
        }).RequireRateLimiting(WriteRateLimitPolicy);

        group.MapPatch("/{**path}", async (HttpContext context, string? path) =>
        {
            if (BearerToken.UserId(context, tokens) is not { } userId)
            {
                return ApiError.SignInRequired();
            }
            if (DbPath.TrySplit(path ?? "") is not { } baseNames)
            {
                return ApiError.InvalidPath();
            }
            using var body = await JsonBody.Read(context);
            if (body.RootElement.ValueKind != JsonValueKind.Object)
            {
                return ApiError.BadRequest("An update is an object of relative paths and values.");
            }
            var changes = new List<TreeChange>();
            foreach (var entry in body.RootElement.EnumerateObject())
            {
                if (DbPath.TrySplit(entry.Name) is not { Length: > 0 } relative || baseNames.Length + relative.Length > DbPath.MaxDepth)
                {
                    return ApiError.InvalidPath();
                }
                if (Change([.. baseNames, .. relative], userId, entry.Value, out var change) is { } refusal)
                {
                    return refusal;
                }
                changes.Add(change!);
            }
            if (changes.Count == 0 || Overlap(changes))
            {
                return ApiError.BadRequest("An update needs at least one path, and none may lie inside another.");
            }
            if (await quota.Refusal(userId, changes) is { } full)
            {
                return full;
            }
            return Reply(await store.Write(changes, string.Join('/', baseNames), ExpectedTag(context), quota.MaxBytesPerUser));
        }).RequireRateLimiting(WriteRateLimitPolicy);
    }

    /// <summary>The tag of If-Match without its quotes, "*" for any existing node, or null without the header.</summary>
    private static string? ExpectedTag(HttpContext context) =>
        context.Request.Headers.IfMatch.FirstOrDefault()?.Trim() is { } tag ? tag == "*" ? tag : tag.Trim('"') : null;

    private static IResult? Change(string[] names, string userId, JsonElement value, out TreeChange? change)
    {
        change = null;
        var access = AccessRules.CanWrite(names, userId, value);
        if (access == WriteAccess.Denied)
        {
            return ApiError.PermissionDenied();
        }
        if (access == WriteAccess.InvalidValue)
        {
            return ApiError.InvalidValue("Counters and the coin balance must be whole numbers of at least 0.");
        }
        if (TreeJson.Flatten(value) is not { } leaves || names.Length + MaxDepthOf(leaves) > DbPath.MaxDepth)
        {
            return ApiError.InvalidValue("Values are objects, strings, numbers or booleans, with valid child names.");
        }
        if (access == WriteAccess.CreateOnly && leaves.Count == 0)
        {
            return ApiError.PermissionDenied();
        }
        change = new TreeChange(string.Join('/', names), leaves, access == WriteAccess.CreateOnly);
        return null;
    }

    private static int MaxDepthOf(List<TreeLeaf> leaves) =>
        leaves.Count == 0 ? 0 : leaves.Max(leaf => leaf.RelativePath.Length == 0 ? 0 : leaf.RelativePath.Count(c => c == '/') + 1);

    private static bool Overlap(List<TreeChange> changes)
    {
        var paths = changes.Select(change => change.Path).ToHashSet(StringComparer.Ordinal);
        return paths.Count != changes.Count || paths.Any(path => TreePaths.Ancestors(path).Any(paths.Contains));
    }

    private static IResult Reply(TreeWriteOutcome outcome) => outcome.Status switch
    {
        TreeWriteStatus.Done => Results.Json(new { }),
        TreeWriteStatus.TagMismatch => NodeReply(StatusCodes.Status412PreconditionFailed, outcome.Current),
        TreeWriteStatus.ProfileFull => UserQuota.StorageFull(),
        _ => ApiError.PermissionDenied(),
    };

    private static IResult NodeReply(int status, TreeNode node)
    {
        string json = "{\"value\":" + (node.Json ?? "null") + ",\"tag\":\"" + node.Tag + "\"}";
        return Results.Text(json, "application/json", Encoding.UTF8, status);
    }
}
