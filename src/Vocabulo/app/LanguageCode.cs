namespace Vocabulo;

/// <summary>Languages of word lists and of the text table; the names are a file format.</summary>
public enum LanguageCode
{
    EN = 0, ES = 1, FR = 2, PT = 3, RU = 4, DE = 5, IT = 6, ID = 7, PO = 8,
}
