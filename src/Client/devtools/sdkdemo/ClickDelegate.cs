namespace Nimbra;

/// <summary>A demo button's callback.</summary>
public delegate void ClickDelegate();

/// <summary>A demo popup button's callback.</summary>
public delegate void PopupDelegate();
