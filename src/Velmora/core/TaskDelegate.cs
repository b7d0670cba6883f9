namespace Velmora.Core;

/// <summary>A signal listener: takes the signal's value and hands back the task of its work.</summary>
public delegate Task TaskDelegate<T>(T arg);
