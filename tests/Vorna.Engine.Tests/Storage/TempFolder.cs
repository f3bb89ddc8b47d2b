namespace Vorna.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed with its contents on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vorna-test-");

    public string Path => _dir.FullName;

    public string File(string name) => System.IO.Path.Combine(_dir.FullName, name);

    public void Dispose()
    {
        try { _dir.Delete(recursive: true); }
        catch (IOException) { }
    }
}
