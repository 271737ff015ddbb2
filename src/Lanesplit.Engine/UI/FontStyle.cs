/*
 * Lists the four text styles; Normal, at zero, is the default.
 */
namespace Lanesplit.Engine;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
