namespace ct;

/// <summary>
/// The label of the launcher's own views. It is a type of its own so that a search can tell it from plain labels. It leaves out
/// a private <c>AddText</c>, which would set the text and lay the label out at once, since nothing would call it.
/// </summary>
public class CtText : Label;
