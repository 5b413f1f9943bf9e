/*
 * Wraps a PhysicalFileProvider and turns a lookup into NotFoundFileInfo unless the result exists,
 * is no directory, has a physical path and passes FileStore.IsPlainFileUnder.
 */
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace Glint.Server.Files;

/// <summary>The file store as the static file handler sees it: regular files only, no links, no listings.</summary>
public sealed class NoLinkFileProvider(string root) : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider _inner = new(root);

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = _inner.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath == null) return new NotFoundFileInfo(subpath);
        return FileStore.IsPlainFileUnder(_inner.Root, info.PhysicalPath) ? info : new NotFoundFileInfo(subpath);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    /// <summary>
    /// The returned token never fires, so a caller that caches file information gets no signal when
    /// the disk changes.
    /// </summary>
    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => _inner.Dispose();
}
