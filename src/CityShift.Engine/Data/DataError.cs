using System.Collections.Generic;

namespace CityShift.Engine.Data;

/// <summary>One problem in a designer data file: which file, which object in it, which field, and what is wrong.</summary>
public sealed record DataError(string File, string ObjectPath, string Field, string Message)
{
    /// <inheritdoc />
    public override string ToString()
    {
        var where = File;
        if (ObjectPath.Length > 0)
        {
            where += $": object \"{ObjectPath}\"";
        }

        if (Field.Length > 0)
        {
            where += $": field \"{Field}\"";
        }

        return $"{where}: {Message}";
    }
}

/// <summary>Designer data could not be loaded; <see cref="Errors"/> lists every problem found.</summary>
public sealed class DataException : Exception
{
    /// <summary>Creates the exception for <paramref name="errors"/>.</summary>
    public DataException(IReadOnlyList<DataError> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        Errors = errors;
    }

    /// <summary>Creates the exception for one problem.</summary>
    public DataException(string message)
        : this(new[] { new DataError("(data)", string.Empty, string.Empty, message) })
    {
    }

    /// <summary>Creates an exception with no listed problems.</summary>
    public DataException()
        : this("designer data could not be loaded")
    {
    }

    /// <summary>Creates the exception for one problem with its cause.</summary>
    public DataException(string message, Exception innerException)
        : base(message, innerException)
    {
        Errors = new[] { new DataError("(data)", string.Empty, string.Empty, message) };
    }

    /// <summary>Every problem found.</summary>
    public IReadOnlyList<DataError> Errors { get; }
}
