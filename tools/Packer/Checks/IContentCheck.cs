using System.Collections.Generic;

namespace Orvella.Packer.Checks;

/// <summary>
/// A check of one kind of content file before it is packed. A check says which files it reads and adds a
/// problem for each mistake it finds; the pack stops when any check found one. New kinds (models, say) join
/// by adding themselves to <see cref="ContentChecks.All"/>.
/// </summary>
public interface IContentCheck
{
    bool Handles(string source);

    void Check(ContentFile file, PackedContent content, List<PackProblem> problems);
}

/// <summary>A file about to be packed: its path below the source folder, its asset path and its bytes.</summary>
public sealed record ContentFile(string Source, string AssetPath, byte[] Bytes);
