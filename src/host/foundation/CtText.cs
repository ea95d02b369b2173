namespace ct;

/// <summary>The label of the launcher's own views. It is a type of its own so that a search can tell it from plain labels.</summary>
public class CtText : Label;
