/*
 * Pins how Log builds its "[Class/Method]: message" prefix from the code that called it, using the
 * lines captured by EngineLog. Clock and Box hold the awkward callers: lambdas, closures, local
 * functions, iterators, async methods, continuations and a generic class. The compiler moves most
 * of those bodies into generated methods or types, yet the line must name the method they were
 * written in. The tests call them in turn, from other threads and in parallel, and also cover
 * callers that have no class or no name.
 */
using System.Collections;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Gridville.Engine;
using Gridville.Services;

namespace Gridville.Tests.Services;

public sealed class LogTests : ServicesTestBase
{
    // Every function that logs is kept out of line, as in the game's services: optimised code may otherwise
    // inline it or leave it by a tail call, and its frame, which names the line, would be gone.
    sealed class Clock
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Tick() => Log.Warning("x");

        public void Lambda()
        {
            Action report = [MethodImpl(MethodImplOptions.NoInlining)] () => Log.Info("from a lambda");
            report();
        }

        public void Closure(int n)
        {
            // Capturing n moves the body to a generated closure class, unlike the lambda above,
            // which captures nothing. Both must still be reported under Clock.
            Action report = [MethodImpl(MethodImplOptions.NoInlining)] () => Log.Info("closure " + n);
            report();
        }

        public void LocalFunction()
        {
            [MethodImpl(MethodImplOptions.NoInlining)] void Inner() => Log.Error("from a local function");
            Inner();
        }

        /// <summary>
        /// The body runs inside MoveNext of a generated class, so nothing is logged until the first
        /// MoveNext. The second line checks that the name also holds after a resume.
        /// </summary>
        public IEnumerator Routine()
        {
            Log.Info("routine start");
            yield return null;
            Log.Info("routine resumed");
        }

        public async Task AfterAwait()
        {
            await Task.Yield();
            // After this await the method is normally resumed from the thread pool, where the code
            // that called AfterAwait is no longer on the stack.
            await Task.Delay(1).ConfigureAwait(false);
            Log.Info("after await");
        }

        public Task Continuation() => Task.Delay(1).ContinueWith([MethodImpl(MethodImplOptions.NoInlining)] (_) => Log.Info("continuation"), TaskScheduler.Default);

        public async Task AsyncLambda()
        {
            // An async lambda inside an async method has a state machine of its own, and the line
            // must still carry the name of the outer method.
            Func<Task> work = async () =>
            {
                await Task.Delay(1).ConfigureAwait(false);
                Log.Info("async lambda");
            };
            await work();
        }
    }

    sealed class Box<T>
    {
        /// <summary>
        /// The runtime name of this type is Box`1; the expected prefix is plain "Box", without the
        /// arity suffix.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Put() => Log.Info("generic");
    }

    [Fact]
    public void Names_the_calling_class_and_function_at_the_level_asked()
    {
        new Clock().Tick();
        var entry = Assert.Single(EngineLog.Captured);
        Assert.Equal("[Clock/Tick]: x", entry.Message);
        Assert.Equal(LogLevel.Warning, entry.Level);

        EngineLog.ClearCapture();
        Log.Info("i");
        Log.Error("e");
        Assert.Equal(
            new[] { (LogLevel.Info, "[LogTests/Names_the_calling_class_and_function_at_the_level_asked]: i"),
                    (LogLevel.Error, "[LogTests/Names_the_calling_class_and_function_at_the_level_asked]: e") },
            EngineLog.Captured.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void Compiler_made_functions_are_named_after_the_method_that_holds_them()
    {
        var clock = new Clock();
        clock.Lambda();
        clock.Closure(3);
        clock.LocalFunction();
        var routine = clock.Routine();
        while (routine.MoveNext()) { }
        new Box<int>().Put();

        Assert.Equal(new[]
        {
            "[Clock/Lambda]: from a lambda",
            "[Clock/Closure]: closure 3",
            "[Clock/LocalFunction]: from a local function",
            "[Clock/Routine]: routine start",
            "[Clock/Routine]: routine resumed",
            "[Box/Put]: generic",
        }, Lines());
    }

    [Fact]
    public async Task Calls_from_other_threads_name_their_code()
    {
        var clock = new Clock();
        var thread = new Thread(clock.Tick);
        thread.Start();
        // Each caller is waited for before the next one starts, so the lines below come in a fixed
        // order. The time limits turn a hang into a failure.
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)));
        await Task.Run(clock.AfterAwait).WaitAsync(TimeSpan.FromSeconds(5));
        await clock.Continuation().WaitAsync(TimeSpan.FromSeconds(5));
        await clock.AsyncLambda().WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(new[]
        {
            "[Clock/Tick]: x",
            "[Clock/AfterAwait]: after await",
            "[Clock/Continuation]: continuation",
            "[Clock/AsyncLambda]: async lambda",
        }, Lines());
    }

    [Fact]
    public void Many_threads_at_once_each_get_whole_lines()
    {
        var clock = new Clock();
        // The 200 lines are identical, so their order does not matter; a mixed or lost line would
        // show in the text or the count.
        Parallel.For(0, 200, _ => clock.Tick());
        var lines = Lines();
        Assert.Equal(200, lines.Count);
        Assert.All(lines, l => Assert.Equal("[Clock/Tick]: x", l));
    }

    [Fact]
    public void Names_that_cannot_be_found_fall_back()
    {
        // A function built at run time belongs to no class.
        var dynamic = new DynamicMethod("Generated", typeof(void), Type.EmptyTypes);
        dynamic.GetILGenerator().Emit(OpCodes.Ret);

        Assert.Equal("UnknownClass", Log.ClassNameOf(null));
        Assert.Equal("UnknownMethod", Log.MethodNameOf(null));
        // A DynamicMethod has a name but a null DeclaringType, so the class part alone falls back.
        Assert.Equal("UnknownClass", Log.ClassNameOf(dynamic));
        Assert.Equal("Generated", Log.MethodNameOf(dynamic));
        Assert.Equal("[UnknownClass/UnknownMethod]: m", Log.Line(Log.ClassNameOf(null), Log.MethodNameOf(null), "m"));
    }

    [Fact]
    public void A_thread_that_starts_in_generated_code_still_gets_a_line()
    {
        // Run-time functions are hidden from stack traces, so the caller is whatever ran the thread.
        var dynamic = new DynamicMethod("Generated", typeof(void), Type.EmptyTypes, typeof(LogTests).Module);
        var il = dynamic.GetILGenerator();
        il.Emit(OpCodes.Ldstr, "generated");
        // GetMethod by name needs a single public Info: an overload would make it throw
        // AmbiguousMatchException. The emitted code passes one string and expects nothing back.
        il.Emit(OpCodes.Call, typeof(Log).GetMethod(nameof(Log.Info))!);
        il.Emit(OpCodes.Ret);
        var thread = new Thread((ThreadStart)dynamic.CreateDelegate(typeof(ThreadStart)));
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)));

        string line = Assert.Single(Lines());
        // The caller is runtime code whose names may differ, so the shape alone is checked: two
        // non-empty parts around one slash. The next check makes sure the logger did not name
        // itself.
        Assert.Matches(@"^\[[^/\]]+/[^/\]]+\]: generated$", line);
        Assert.DoesNotContain("Log/", line);
    }
}
