using System.Collections.Generic;
using System.Linq;

namespace Orvella.Packer.Checks;

/// <summary>The checks every pack runs over the files it packs, and the one refusal that lists what they found.</summary>
public static class ContentChecks
{
    /// <summary>The checks, in order; a check of another kind of file adds itself here.</summary>
    public static readonly List<IContentCheck> All = new() { new AssetFormCheck(), new ModelCheck() };

    // Enough lines to mend a folder by; a pack that finds more says how many more.
    private const int Shown = 40;

    public static void Run(IEnumerable<ContentFile> files, PackedContent content)
    {
        var problems = new List<PackProblem>();
        foreach (var file in files)
        {
            foreach (var check in All.Where(c => c.Handles(file.Source)))
                check.Check(file, content, problems);
        }
        if (problems.Count == 0)
            return;
        var lines = problems.Take(Shown).Select(p => p.ToString()).ToList();
        if (problems.Count > Shown)
            lines.Add($"… and {problems.Count - Shown} more");
        throw new PackException(string.Join("\n", lines));
    }
}
