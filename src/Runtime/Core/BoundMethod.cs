using System.Reflection;
using System.Runtime.ExceptionServices;

namespace TempoTower.Runtime;

/// <summary>
/// A script's method found by name, bound once to a typed delegate, so that calling it in play
/// costs a delegate call: no argument array, no boxing of a value-type result that nobody reads,
/// and none of the invoke stubs that reflection builds on a method's first calls. A method no
/// delegate can stand for (a by-reference or pointer parameter, a ref-struct type) is called
/// through reflection as before.
/// </summary>
/// <remarks>
/// The argument handed to a call is already of the parameter's type, or null for its default.
/// A failure inside the method reaches the caller as the method's own exception, never wrapped.
/// </remarks>
internal abstract class BoundMethod
{
    protected BoundMethod(MethodInfo method, Type? parameter)
    {
        Method = method;
        Parameter = parameter;
    }

    public MethodInfo Method { get; }

    /// <summary>The type of the one parameter, or null for a method without one.</summary>
    public Type? Parameter { get; }

    /// <summary>Calls the method and hands back what it returned (a value-type result boxed).</summary>
    public abstract object? Invoke(object target, object? argument);

    /// <summary>Calls the method; what it returns is dropped unboxed.</summary>
    public virtual void Call(object target, object? argument) => Invoke(target, argument);

    /// <summary>
    /// Calls the method with a typed argument: straight through when the parameter is exactly
    /// <typeparamref name="TArg"/>, else boxed and converted by <paramref name="coerce"/>.
    /// </summary>
    public void Call<TArg>(object target, TArg argument, Func<object?, Type, object?> coerce)
    {
        if (this is ITyped<TArg> typed) typed.Call(target, argument);
        else Call(target, Parameter is null ? null : coerce(argument, Parameter));
    }

    /// <summary>Binds <paramref name="method"/> (an instance method of no or one parameter) to a delegate where one can stand for it.</summary>
    public static BoundMethod Bind(MethodInfo method)
    {
        var parameters = method.GetParameters();
        if (parameters.Length > 1) throw new ArgumentException($"{method.Name} takes {parameters.Length} parameters; a call by name passes one at most.", nameof(method));
        var parameter = parameters.Length == 0 ? null : parameters[0].ParameterType;
        var declaring = method.DeclaringType;
        if (declaring is null || declaring.IsValueType || method.IsStatic || method.ReturnType.IsByRef
            || parameter is { IsByRef: true } or { IsPointer: true } || method.ReturnType.IsPointer)
            return new Reflective(method, parameter);
        var result = method.ReturnType;
        bool isVoid = result == typeof(void);
        try
        {
            var adapter = parameter is null
                ? isVoid ? typeof(Action0<>).MakeGenericType(declaring) : typeof(Func0<,>).MakeGenericType(declaring, result)
                : isVoid ? typeof(Action1<,>).MakeGenericType(declaring, parameter) : typeof(Func1<,,>).MakeGenericType(declaring, parameter, result);
            return (BoundMethod)Activator.CreateInstance(adapter, method, parameter)!;
        }
        catch (Exception ex) when (ex is ArgumentException or TypeLoadException or NotSupportedException or TargetInvocationException)
        {
            // A ref-struct parameter or result cannot be a type argument: reflection can still call it.
            return new Reflective(method, parameter);
        }
    }

    private interface ITyped<in TArg>
    {
        void Call(object target, TArg argument);
    }

    private sealed class Action0<T>(MethodInfo method, Type? parameter) : BoundMethod(method, parameter) where T : class
    {
        private readonly Action<T> _call = method.CreateDelegate<Action<T>>();

        public override object? Invoke(object target, object? argument)
        {
            _call((T)target);
            return null;
        }
    }

    private sealed class Func0<T, TResult>(MethodInfo method, Type? parameter) : BoundMethod(method, parameter) where T : class
    {
        private readonly Func<T, TResult> _call = method.CreateDelegate<Func<T, TResult>>();

        public override object? Invoke(object target, object? argument) => _call((T)target);

        public override void Call(object target, object? argument) => _call((T)target);
    }

    private sealed class Action1<T, TArg>(MethodInfo method, Type? parameter) : BoundMethod(method, parameter), ITyped<TArg> where T : class
    {
        private readonly Action<T, TArg> _call = method.CreateDelegate<Action<T, TArg>>();

        public override object? Invoke(object target, object? argument)
        {
            _call((T)target, argument is null ? default! : (TArg)argument);
            return null;
        }

        void ITyped<TArg>.Call(object target, TArg argument) => _call((T)target, argument);
    }

    private sealed class Func1<T, TArg, TResult>(MethodInfo method, Type? parameter) : BoundMethod(method, parameter), ITyped<TArg> where T : class
    {
        private readonly Func<T, TArg, TResult> _call = method.CreateDelegate<Func<T, TArg, TResult>>();

        public override object? Invoke(object target, object? argument) => _call((T)target, argument is null ? default! : (TArg)argument);

        public override void Call(object target, object? argument) => _call((T)target, argument is null ? default! : (TArg)argument);

        void ITyped<TArg>.Call(object target, TArg argument) => _call((T)target, argument);
    }

    /// <summary>What no delegate can stand for: called through reflection, its failure unwrapped like a delegate's.</summary>
    private sealed class Reflective(MethodInfo method, Type? parameter) : BoundMethod(method, parameter)
    {
        public override object? Invoke(object target, object? argument)
        {
            object?[]? args = Parameter is null ? null : [argument is null && Parameter.IsValueType ? Activator.CreateInstance(Parameter) : argument];
            try
            {
                return Method.Invoke(target, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                ExceptionDispatchInfo.Throw(ex.InnerException);
                throw;
            }
        }
    }
}
