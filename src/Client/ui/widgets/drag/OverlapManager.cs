using System.Collections.Generic;

namespace UI.Component;

/// <summary>The registered overlap checkers; a checker tests itself against all the others.</summary>
public class OverlapManager : global::Singleton<OverlapManager>
{
    public List<OverlapChecker> _checkers = new();

    public void AddToRectList(OverlapChecker checker)
    {
        if (_checkers.Contains(checker))
        {
            TDebug.logError("rect add logic error");
            return;
        }
        _checkers.Add(checker);
    }

    /// <summary>Destroyed checkers leave the registry, so they stop turning others red.</summary>
    public void RemoveFromRectList(OverlapChecker checker) => _checkers.Remove(checker);

    /// <summary>The others on the screen are measured afresh (they may have been laid out or scrolled since), but keep their colours.</summary>
    public bool Check(OverlapChecker checker)
    {
        foreach (var other in _checkers)
        {
            if (ReferenceEquals(other, checker)) continue;
            // A hidden rectangle (its panel closed) is not on the screen to be overlapped.
            if (!other.SceneObject.ActiveInHierarchy) continue;
            other.Measure();
            if (checker.IsOverlap(other)) return true;
        }
        return false;
    }

    public void ClearRectList() => _checkers.Clear();

    public override void onUnInit() => _checkers.Clear();
}
