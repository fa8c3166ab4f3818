namespace Ridgeflip.Runtime.Tests.Store;

/// <summary>A fresh directory under the system's temporary folder, removed on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ridgeflip-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string StoreFile => System.IO.Path.Combine(Path, PersistentStore.FileName);

    public string[] AsideFiles() => Directory.GetFiles(Path, PersistentStore.FileName + ".bad-*");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process killed a moment ago may still hold a handle; the folder is temporary anyway.
        }
    }
}
