namespace Sources.Sheets;

/// <summary>Reads a cell into a field type the generic rules do not cover.</summary>
public interface ICustomStringParser
{
    bool IsOfType(Type type);
    bool TryParse(string text, out object? value);
}

/// <summary>A record that a dictionary table looks up by identifier.</summary>
public interface IUniqueItem
{
    string? UniqueId { get; }
}
