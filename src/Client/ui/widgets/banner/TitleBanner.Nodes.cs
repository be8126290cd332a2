using Engine;

public partial class TitleBanner
{
    /// <summary>One item in the closed ring: the last item's Next is the first.</summary>
    private sealed class Node
    {
        public int Value;
        public Node? Previous;
        public Node? Next;
    }

    /// <summary>One view in the open chain of slots, left to right; the ends have no outer neighbour.</summary>
    private sealed class ViewNode
    {
        public int Index;
        public ViewNode? Previous;
        public ViewNode? Next;
        public SceneObject gameObject = null!;
        public Transform transform = null!;
        public Node? node;

        public ViewNode? GetNext(bool isRight) => isRight ? Next : Previous;

        public ViewNode? GetPrevious(bool isRight) => isRight ? Previous : Next;
    }
}
