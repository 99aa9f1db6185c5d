namespace Ferrum.Runtime.Templates;

/// <summary>
/// Marks a plain data class that template and scene files may describe, and that copies of objects copy
/// instead of sharing (binding entries, settings blocks).
/// </summary>
/// <remarks>
/// The class needs a parameterless constructor. Files set its public fields and settable public
/// properties; copies take every field, public or not.
/// </remarks>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class TemplateRecordAttribute : Attribute
{
}
