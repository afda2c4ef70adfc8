namespace Engine.Core;

/// <summary>
/// A value held by a component that must not be shared between template copies (a material,
/// an event list with bound listeners). The copier asks it for its own copy.
/// </summary>
public interface ITemplateCopyable
{
    object CopyForTemplate(TemplateCopyMap map);
}
