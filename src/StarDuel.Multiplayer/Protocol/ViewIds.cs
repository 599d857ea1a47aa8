namespace StarDuel.Multiplayer.Protocol;

/// <summary>
/// Network view ids are allocated in ranges per member: member n owns n × <see cref="PerMember"/> + 1
/// up to (n + 1) × <see cref="PerMember"/> − 1, so a creator can use an id at once without asking the
/// server, and the server can tell from an id alone whose range it is in.
/// </summary>
internal static class ViewIds
{
    public const int PerMember = 100_000;

    /// <summary>The highest member number whose range still fits a 32-bit id.</summary>
    public const int MaxMemberNumber = int.MaxValue / PerMember - 1;

    public static int MemberOf(int viewId) => viewId / PerMember;

    public static bool IsInRangeOf(int viewId, int memberNumber) =>
        viewId > 0 && viewId % PerMember != 0 && MemberOf(viewId) == memberNumber;
}
