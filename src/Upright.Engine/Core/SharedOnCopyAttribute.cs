namespace Upright.Engine;

/// <summary>
/// Marks a reference that copies of an object keep pointing at instead of duplicating: on a type, for assets every
/// user shares (meshes, materials, clips, sprites); on a field, for one component's shared data (a catalogue).
/// Without it a template copy refuses a mutable object it would otherwise share with its original.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field, Inherited = false)]
public sealed class SharedOnCopyAttribute : Attribute { }
