namespace Ridgeline.Server.Storage;

/// <summary>
/// One game known to the server: its token, its name, the advertising identifiers handed to its
/// installations and whether adverts are switched on for it.
/// </summary>
public sealed record GameEntry(
    string TokenNo,
    string Name,
    string ZelmoInit = "",
    string ZelmoRewarded = "",
    string PavinAppId = "",
    string PavinInit = "",
    string PavinReward = "",
    bool StartAd = false);

/// <summary>One install report as received.</summary>
public sealed record InstallRecord(long Id, string Name, string PackageName, string TokenNo, DateTimeOffset ReceivedAt);

/// <summary>The changes asked for by "games set": only the given fields change.</summary>
public sealed record GameChanges(
    string? Name = null,
    string? ZelmoInit = null,
    string? ZelmoRewarded = null,
    string? PavinAppId = null,
    string? PavinInit = null,
    string? PavinReward = null,
    bool? StartAd = null);
