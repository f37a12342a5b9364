using System.Collections;

namespace Upright.Engine;

/// <summary>A running timed routine. It belongs to the behaviour that started it and stops with it.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }
    internal WaitKind Wait;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal bool ConditionWhile;
    internal Task? Task;
    internal Coroutine? Awaited;
    internal long ResumeFrame;

    public bool isDone { get; internal set; }

    internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, EndOfFrame, FixedStep, Condition, Task, Routine }
}
