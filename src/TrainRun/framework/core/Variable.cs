namespace QelFrame;

/// <summary>A typed value cell; state machines keep their named parameters in these.</summary>
public abstract class VariableBase
{
    public byte ReferenceCount { get; set; }

    public abstract Type Type { get; }
}

/// <summary>A value cell holding one <typeparamref name="T"/>.</summary>
public class Variable<T> : VariableBase
{
    public T Value = default!;

    public override Type Type => typeof(T);
}
