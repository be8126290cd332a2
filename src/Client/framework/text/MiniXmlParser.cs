using System;
using System.Collections.Generic;
using System.IO;
using System.Security;
using System.Text;
using System.Xml;

/// <summary>Reads XML into a tree of elements and writes one under a "root" element as a UTF-8 document.</summary>
public sealed class MiniXmlParser
{
    public static readonly MiniXmlParser instance = new();

    private const string Declaration = "<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>\r\n";

    public byte[] writeToXml(SecurityElement elements)
    {
        // Missing, it was named as the child of the root, an argument of nobody's.
        ArgumentNullException.ThrowIfNull(elements);
        var root = new SecurityElement("root");
        root.AddChild(elements);
        return new UTF8Encoding(false).GetBytes(Declaration + root);
    }

    /// <summary>Written whole to a temporary file first, so a failed write never leaves half a document.</summary>
    public void writeToXml(SecurityElement elements, string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        Engine.ReplacingFile.WriteAllBytes(filename, writeToXml(elements));
    }

    public SecurityElement parseXml(byte[] filedata) => parseXml(new UTF8Encoding(false).GetString(filedata ?? throw new ArgumentNullException(nameof(filedata))));

    /// <summary>Malformed text fails with the reader's error. Document type declarations are refused.</summary>
    public SecurityElement parseXml(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, IgnoreComments = true, IgnoreProcessingInstructions = true };
        using var reader = XmlReader.Create(new StringReader(text.TrimStart('\uFEFF')), settings);
        var open = new Stack<Open>();
        SecurityElement? root = null;
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                    var element = new SecurityElement(reader.Name);
                    bool empty = reader.IsEmptyElement;
                    if (reader.MoveToFirstAttribute())
                    {
                        do element.AddAttribute(reader.Name, SecurityElement.Escape(reader.Value)!);
                        while (reader.MoveToNextAttribute());
                        reader.MoveToElement();
                    }
                    if (open.Count > 0)
                    {
                        open.Peek().EndTextBeforeChild();
                        open.Peek().Element.AddChild(element);
                    }
                    else root = element;
                    if (!empty) open.Push(new Open(element));
                    break;
                case XmlNodeType.Text or XmlNodeType.CDATA:
                    // An element's text can come in pieces (around a child, a comment or a CDATA section).
                    if (open.Count > 0)
                    {
                        var parent = open.Peek();
                        parent.All.Append(reader.Value);
                        parent.Text.Append(reader.Value);
                        parent.HasText = true;
                    }
                    break;
                case XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace:
                    if (open.Count > 0) open.Peek().All.Append(reader.Value);
                    break;
                case XmlNodeType.EndElement:
                    open.Pop().Close();
                    break;
            }
        }
        return root ?? throw new XmlException("no element in the text");
    }

    // White space between child elements is the layout of the document, but white space alone in an element without
    // children is its text: a text of one space, written out, read back as no text at all.
    private sealed class Open(SecurityElement element)
    {
        public readonly SecurityElement Element = element;
        public readonly StringBuilder All = new();
        public readonly StringBuilder Text = new();
        public bool HasText;

        // A text is written with a line break before the element's first child, and a document laid out by hand
        // breaks and indents there too: that is layout, not text. Only one break goes, so a text's own stays.
        public void EndTextBeforeChild()
        {
            var end = Text.Length;
            while (end > 0 && Text[end - 1] is ' ' or '\t') end--;
            if (end == 0 || Text[end - 1] != '\n') return;
            end--;
            if (end > 0 && Text[end - 1] == '\r') end--;
            Text.Length = end;
        }

        // The text reads back unescaped, so the whole is escaped once: escaped and plain pieces must not mix.
        public void Close()
        {
            var text = Element.Children is null ? (HasText || All.Length > 0 ? All.ToString() : null) : HasText ? Text.ToString() : null;
            if (text is not null) Element.Text = SecurityElement.Escape(text);
        }
    }
}
