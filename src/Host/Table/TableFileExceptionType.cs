namespace Vortel;

/// <summary>Problems a table reports; the parser itself raises only the first three.</summary>
public enum TableFileExceptionType
{
    DuplicatedKey = 0,
    HeadLineNull = 1,
    MetaLineNull = 2,
    NotFoundHeader = 3,
    NotFoundGetMethod = 4,
    NotFoundPrimaryKey = 5,
    NotFoundRow = 6,
}
