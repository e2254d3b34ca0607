using Kestrova.Platform.Services;

namespace Kestrova.Services;

// The desktop's local profile: its display name is the player's to change.
public sealed partial class PlayGamesController
{
    /// <summary>Whether the profile's name can be changed here (the local profile, or the game server's account).</summary>
    public bool CanRenameProfile => Client is IRenamableProfile;

    /// <summary>The profile's display name, signed in or not; empty when the service doesn't say.</summary>
    public string ProfileName => Client is IRenamableProfile profile ? profile.ProfileName : Client.LocalPlayerName;

    /// <summary>
    /// Renames the local profile and keeps the name for the next launches ("ProfileName"); the account label
    /// follows at once. Returns the name kept after cleaning, or absent when the profile can't be renamed.
    /// </summary>
    public string? RenameProfile(string name)
    {
        if (Client is not IRenamableProfile profile) return null;
        string kept = profile.Rename(name);
        Preferences.SetString("ProfileName", kept);
        if (IsLoggedIn() && Client.LocalPlayerAvatar is { } picture) LoggedAccountText?.UpdateUserInfo(kept, picture);
        return kept;
    }
}
