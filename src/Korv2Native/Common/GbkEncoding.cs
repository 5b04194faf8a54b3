using System.Runtime.CompilerServices;
using System.Text;

namespace Korvane.Common;

/// <summary>
/// GBK (code page 936), registered once when the module loads and resolved once; looking the encoding up
/// by name on every call is slow and fails silently when the provider is missing.
/// </summary>
internal static class GbkEncoding
{
    public static readonly Encoding Instance = Resolve();

    // The library registers the provider itself: callers should not have to know it needs one.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    private static Encoding Resolve()
    {
        Register();
        return Encoding.GetEncoding(936);
    }
}
