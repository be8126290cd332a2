namespace Engine.Text;

/// <summary>
/// The '&gt;' that would close a tag, for a walk over a text from its start to its end. Each '&lt;' asks for the
/// first '&gt;' after it; searched afresh each time, a line of many '&lt;' and no '&gt;' cost the square of its
/// length. The answer is kept while it still lies ahead, so the whole walk reads the text once.
/// </summary>
public struct TagScan
{
    private int close;
    private bool known;

    /// <summary>The index of the first '&gt;' at or after <paramref name="from"/>, or -1; <paramref name="from"/> never goes back.</summary>
    public int NextClose(string text, int from)
    {
        if (!known || (close >= 0 && close < from))
        {
            close = text.IndexOf('>', from);
            known = true;
        }
        return close;
    }
}
