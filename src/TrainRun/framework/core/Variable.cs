using Engine;

namespace QelFrame;

/// <summary>A typed value cell (state-machine parameters) that can be reference-counted back into the class-object pool.</summary>
public abstract class VariableBase
{
    public byte ReferenceCount { get; set; }

    /// <summary>The type of the value held.</summary>
    public abstract Type Type { get; }

    public void Retain() => ReferenceCount++;

    /// <summary>Drops one reference; the last one returns the variable to the class-object pool.</summary>
    public void Release()
    {
        if (ReferenceCount == 0)
        {
            Log.Error($"{this} 重复释放, 请检查");
            return;
        }
        ReferenceCount--;
        if (ReferenceCount == 0) GameEntry.Pool.EnqueueClassObject(this);
    }
}

public class Variable<T> : VariableBase
{
    public T Value = default!;

    public override Type Type => typeof(T);

    /// <summary>A variable from the class-object pool holding the default value, with one reference.</summary>
    public static Variable<T> Alloc()
    {
        var variable = GameEntry.Pool.DequeueClassObject<Variable<T>>();
        variable.Value = default!;
        variable.Retain();
        return variable;
    }

    public static Variable<T> Alloc(T value)
    {
        var variable = Alloc();
        variable.Value = value;
        return variable;
    }

    public static implicit operator T(Variable<T> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        return variable.Value;
    }
}
