using System;
using System.Collections.Generic;
using System.IO;

namespace Common.Utils;

// Walking a folder tree without going round a link that leads back into it: a linked folder that resolves to one
// already on the way down is not entered. A link to a parent would else list (or copy) the tree again at every
// level, and two such links side by side would never finish.
public static partial class FileOpHelper
{
    // More links than this in one path is a loop of links.
    private const int MaxLinkHops = 64;

    /// <summary>The folders on the way down from the top of a walk, each by its real path, innermost first.</summary>
    internal sealed record TreeWay(string Real, TreeWay? Up)
    {
        public static TreeWay Top(string folder) => new(RealPath(folder) ?? Path.GetFullPath(folder), null);

        /// <summary>The way into <paramref name="sub"/>, or null when it leads back to a folder on this way.</summary>
        public TreeWay? Enter(string sub)
        {
            var real = new DirectoryInfo(sub).LinkTarget == null ? Path.Join(Real, Path.GetFileName(sub)) : RealPath(sub);
            if (real == null)
            {
                return null;
            }

            for (var way = this; way != null; way = way.Up)
            {
                if (string.Equals(way.Real, real, StringComparison.Ordinal))
                {
                    return null;
                }
            }

            return new TreeWay(real, this);
        }
    }

    /// <summary>
    /// The tree's files matching <paramref name="pattern"/>: each folder's own, then its sub-folders' in turn, as the
    /// platform's recursive listing orders them.
    /// </summary>
    private static IEnumerable<string> TreeFiles(string folder, string pattern)
    {
        var pending = new Queue<(string Path, TreeWay Way)>();
        pending.Enqueue((folder, TreeWay.Top(folder)));
        while (pending.TryDequeue(out var next))
        {
            foreach (var file in Directory.GetFiles(next.Path, pattern))
            {
                yield return file;
            }

            foreach (var sub in Directory.GetDirectories(next.Path))
            {
                if (next.Way.Enter(sub) is { } way)
                {
                    pending.Enqueue((sub, way));
                }
            }
        }
    }

    /// <summary>The absolute path with every link resolved; for a loop of links, the absolute path as it is.</summary>
    internal static string RealFullPath(string path) => RealPath(path) ?? Path.GetFullPath(path);

    /// <summary>The real path of <paramref name="file"/>, listed in the folder whose real path is <paramref name="folderReal"/>.</summary>
    internal static string RealFullPath(string folderReal, string file)
        => new FileInfo(file).LinkTarget == null ? Path.Join(folderReal, Path.GetFileName(file)) : RealFullPath(file);

    /// <summary>The absolute path with every link resolved, or null for a loop of links.</summary>
    private static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        var parts = new Stack<string>();
        Push(parts, full.Substring(root.Length));
        var hops = 0;
        while (parts.TryPop(out var part))
        {
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }

            var next = Path.Join(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }

            if (++hops > MaxLinkHops)
            {
                return null;
            }

            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? root;
                target = target.Substring(current.Length);
            }

            Push(parts, target);
        }

        return current;
    }

    private static void Push(Stack<string> parts, string path)
    {
        var split = path.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);
        for (var i = split.Length - 1; i >= 0; i--)
        {
            parts.Push(split[i]);
        }
    }
}
