namespace StarDuel.Cloud.Server.Storage;

/// <summary>One scalar of a tree, at a path relative to the node it belongs to ("" for the node itself), as JSON text.</summary>
internal readonly record struct TreeLeaf(string RelativePath, string Json);

/// <summary>A node as read: its JSON (null when it does not exist) and a tag that changes whenever its content does.</summary>
internal readonly record struct TreeNode(string? Json, string Tag);

/// <summary>Replace the subtree at <paramref name="Path"/> with <paramref name="Leaves"/> (none deletes it).</summary>
internal sealed record TreeChange(string Path, IReadOnlyList<TreeLeaf> Leaves, bool CreateOnly = false);

internal enum TreeWriteStatus { Done, TagMismatch, AlreadyExists, ProfileFull }

internal readonly record struct TreeWriteOutcome(TreeWriteStatus Status, TreeNode Current = default);

/// <summary>
/// The JSON-tree storage engine. Paths are child names joined by '/', already validated. A write's changes
/// are applied together or not at all, and are durable when its task completes. Each profile's size
/// (<see cref="ProfileSizes"/>) changes in the same transaction as the rows.
/// </summary>
internal interface ITreeStore
{
    Task<TreeNode> Read(string path);

    /// <summary>What <c>expectedTag</c> is to match any node that exists.</summary>
    const string AnyTag = "*";

    /// <summary>
    /// Applies the changes in order. A create-only change is refused when anything exists at its path; that is
    /// checked first, so a refused writer never sees the node. Then, with <paramref name="expectedTag"/>, applies
    /// them only while the node at <paramref name="tagPath"/> still has that tag, or exists for
    /// <see cref="AnyTag"/> (compare-and-set); otherwise reports the node as it is. Last, a write that adds leaves
    /// to a profile whose stored size plus those leaves' bytes would pass <paramref name="maxProfileBytes"/> is
    /// refused as <see cref="TreeWriteStatus.ProfileFull"/>; decided in the write's own transaction, so writes at
    /// once cannot pass it together. The profile is measured as it is, before the write replaces anything, so a
    /// write near the limit may be refused although it replaces something; a write that adds nothing never is.
    /// </summary>
    Task<TreeWriteOutcome> Write(IReadOnlyList<TreeChange> changes, string? tagPath = null, string? expectedTag = null,
        long maxProfileBytes = long.MaxValue);
}
