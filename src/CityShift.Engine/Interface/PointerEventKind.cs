namespace CityShift.Engine.Interface;

/// <summary>The pointer events a <see cref="PointerEventRelay"/> passes on.</summary>
public enum PointerEventKind
{
    /// <summary>The pointer went down.</summary>
    PointerDown,

    /// <summary>The pointer moved while held.</summary>
    Drag,

    /// <summary>The pointer was lifted.</summary>
    PointerUp,

    /// <summary>The pointer went down and up on the element.</summary>
    PointerClick,
}
