using Korvane.Content;
using Korvane.Engine;

namespace Korvane.Launcher;

public sealed partial class GameLauncher
{
    internal const string MissingPackageKeyNote = "内容未更新：没有设置内容包的签名公钥 (PackagePublicKey)";

    internal const string MissingPackageKeyMessage =
        "No public key is set to check the content packages' signatures, so nothing downloaded can be trusted and the "
        + "content packages are not updated. Give the key as the launcher setting PackagePublicKey "
        + "(--set PackagePublicKey=<PEM>) or build the client with -p:KorvanePackagePublicKey=<PEM>.";

    /// <summary>
    /// The key content-package indexes must be signed with: the launcher setting, else the one the application was
    /// built with. There is no fallback: with neither, none, and the update is refused.
    /// </summary>
    private static string? TrustedPackageKey()
    {
        if (LauncherSettings.Current.PackagePublicKey is { Length: > 0 } setting)
            return setting;
        return BuildKeys.PackagePublicKey.Length > 0 ? BuildKeys.PackagePublicKey : null;
    }
}
