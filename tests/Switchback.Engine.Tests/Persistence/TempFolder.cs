/*
 * Creates a uniquely named directory on construction and deletes it with its contents on Dispose,
 * where an IOException is swallowed so that leftover files cannot fail a test.
 */
namespace Switchback.Engine.Tests.Persistence;

/// <summary>A private scratch folder per test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("switchback-prefs-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
