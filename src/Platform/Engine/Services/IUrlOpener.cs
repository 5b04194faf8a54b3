namespace Korvane.Engine;

/// <summary>Opens a checked absolute http or https URL; tests install a recorder.</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}
