/*
 * Supplies 100 numbered entry points that native code can call, and the table of their addresses.
 * A call to funcN passes its constant N and the Lua state to Forward, whose result goes back to
 * the VM unchanged. All lists the same methods from func0 to func99, so the address at array
 * position N leads to Forward(N, l). This agreement of method name, constant and array position is
 * the rule the class rests on: if one of them shifts, a script call runs the body of another
 * member.
 */
using System.Runtime.InteropServices;

namespace HallCore;

// The VM takes only plain static host functions, with no data of their own. These 100 forward a call
// to the pool entry of the same number, which carries the member's body, class and name.
public static unsafe partial class Trampolines
{
    /// <summary>
    /// UnmanagedCallersOnly lets native code enter the method directly, and it sets the limits on
    /// the signature: static, not generic, and only blittable types, which IntPtr and int are.
    /// Managed code cannot call such a method by name; it can only take its address, as All does.
    /// </summary>
    [UnmanagedCallersOnly] static int func0(IntPtr l) => Forward(0, l);
    /// <summary>
    /// The index is a literal because the VM passes nothing but its state, so the method itself has
    /// to say which one was entered. The compiler does not compare the literal with the name: a
    /// wrong number still builds and shows up only when a script reaches another member's body.
    /// </summary>
    [UnmanagedCallersOnly] static int func1(IntPtr l) => Forward(1, l);
    [UnmanagedCallersOnly] static int func2(IntPtr l) => Forward(2, l);
    [UnmanagedCallersOnly] static int func3(IntPtr l) => Forward(3, l);
    [UnmanagedCallersOnly] static int func4(IntPtr l) => Forward(4, l);
    /// <summary>
    /// The state in l is the one making the call. Inside a coroutine that is the coroutine's own
    /// state, with its own stack, so it has to be handed on as received and not replaced by a
    /// stored main state; arguments are read from it and results are pushed to it.
    /// </summary>
    [UnmanagedCallersOnly] static int func5(IntPtr l) => Forward(5, l);
    [UnmanagedCallersOnly] static int func6(IntPtr l) => Forward(6, l);
    [UnmanagedCallersOnly] static int func7(IntPtr l) => Forward(7, l);
    [UnmanagedCallersOnly] static int func8(IntPtr l) => Forward(8, l);
    [UnmanagedCallersOnly] static int func9(IntPtr l) => Forward(9, l);
    /// <summary>
    /// Numbering starts at zero, so func10 is the eleventh method and stands at All()[10]. Code
    /// that walks the array can use its loop counter as the entry number without any offset.
    /// </summary>
    [UnmanagedCallersOnly] static int func10(IntPtr l) => Forward(10, l);
    [UnmanagedCallersOnly] static int func11(IntPtr l) => Forward(11, l);
    [UnmanagedCallersOnly] static int func12(IntPtr l) => Forward(12, l);
    [UnmanagedCallersOnly] static int func13(IntPtr l) => Forward(13, l);
    [UnmanagedCallersOnly] static int func14(IntPtr l) => Forward(14, l);
    [UnmanagedCallersOnly] static int func15(IntPtr l) => Forward(15, l);
    [UnmanagedCallersOnly] static int func16(IntPtr l) => Forward(16, l);
    /// <summary>
    /// The int returned follows the Lua convention for host functions: it is the number of results
    /// left on the stack, not a status code. A getter such as that of "x" hands back one value, so
    /// its call should report 1.
    /// </summary>
    [UnmanagedCallersOnly] static int func17(IntPtr l) => Forward(17, l);
    [UnmanagedCallersOnly] static int func18(IntPtr l) => Forward(18, l);
    [UnmanagedCallersOnly] static int func19(IntPtr l) => Forward(19, l);
    [UnmanagedCallersOnly] static int func20(IntPtr l) => Forward(20, l);
    [UnmanagedCallersOnly] static int func21(IntPtr l) => Forward(21, l);
    [UnmanagedCallersOnly] static int func22(IntPtr l) => Forward(22, l);
    [UnmanagedCallersOnly] static int func23(IntPtr l) => Forward(23, l);
    [UnmanagedCallersOnly] static int func24(IntPtr l) => Forward(24, l);
    /// <summary>
    /// The caller is native code, and a managed exception must not cross that boundary, as it would
    /// end the process. The one-line bodies have no handler, so whatever a member throws, for
    /// example the exception raised by Need, has to be dealt with inside Forward.
    /// </summary>
    [UnmanagedCallersOnly] static int func25(IntPtr l) => Forward(25, l);
    [UnmanagedCallersOnly] static int func26(IntPtr l) => Forward(26, l);
    [UnmanagedCallersOnly] static int func27(IntPtr l) => Forward(27, l);
    [UnmanagedCallersOnly] static int func28(IntPtr l) => Forward(28, l);
    [UnmanagedCallersOnly] static int func29(IntPtr l) => Forward(29, l);
    [UnmanagedCallersOnly] static int func30(IntPtr l) => Forward(30, l);
    [UnmanagedCallersOnly] static int func31(IntPtr l) => Forward(31, l);
    [UnmanagedCallersOnly] static int func32(IntPtr l) => Forward(32, l);
    [UnmanagedCallersOnly] static int func33(IntPtr l) => Forward(33, l);
    [UnmanagedCallersOnly] static int func34(IntPtr l) => Forward(34, l);
    /// <summary>
    /// Neither attribute nor pointer type names a calling convention, so both sides use the
    /// platform default. Adding one to the attribute means changing the pointer type in All, and
    /// the casts where the pointers are registered, in the same way.
    /// </summary>
    [UnmanagedCallersOnly] static int func35(IntPtr l) => Forward(35, l);
    [UnmanagedCallersOnly] static int func36(IntPtr l) => Forward(36, l);
    [UnmanagedCallersOnly] static int func37(IntPtr l) => Forward(37, l);
    [UnmanagedCallersOnly] static int func38(IntPtr l) => Forward(38, l);
    [UnmanagedCallersOnly] static int func39(IntPtr l) => Forward(39, l);
    [UnmanagedCallersOnly] static int func40(IntPtr l) => Forward(40, l);
    [UnmanagedCallersOnly] static int func41(IntPtr l) => Forward(41, l);
    [UnmanagedCallersOnly] static int func42(IntPtr l) => Forward(42, l);
    [UnmanagedCallersOnly] static int func43(IntPtr l) => Forward(43, l);
    [UnmanagedCallersOnly] static int func44(IntPtr l) => Forward(44, l);
    [UnmanagedCallersOnly] static int func45(IntPtr l) => Forward(45, l);
    [UnmanagedCallersOnly] static int func46(IntPtr l) => Forward(46, l);
    [UnmanagedCallersOnly] static int func47(IntPtr l) => Forward(47, l);
    [UnmanagedCallersOnly] static int func48(IntPtr l) => Forward(48, l);
    [UnmanagedCallersOnly] static int func49(IntPtr l) => Forward(49, l);
    /// <summary>
    /// Tarvix_ManualWrap.Register needs 50 entries the first time: 17 functions, 13 getters and 20
    /// setters. That is half of the 100 here. A readable and writable variable such as "color" uses
    /// two of them, a function or a one-sided variable uses one.
    /// </summary>
    [UnmanagedCallersOnly] static int func50(IntPtr l) => Forward(50, l);
    [UnmanagedCallersOnly] static int func51(IntPtr l) => Forward(51, l);
    [UnmanagedCallersOnly] static int func52(IntPtr l) => Forward(52, l);
    [UnmanagedCallersOnly] static int func53(IntPtr l) => Forward(53, l);
    [UnmanagedCallersOnly] static int func54(IntPtr l) => Forward(54, l);
    [UnmanagedCallersOnly] static int func55(IntPtr l) => Forward(55, l);
    [UnmanagedCallersOnly] static int func56(IntPtr l) => Forward(56, l);
    [UnmanagedCallersOnly] static int func57(IntPtr l) => Forward(57, l);
    [UnmanagedCallersOnly] static int func58(IntPtr l) => Forward(58, l);
    [UnmanagedCallersOnly] static int func59(IntPtr l) => Forward(59, l);
    [UnmanagedCallersOnly] static int func60(IntPtr l) => Forward(60, l);
    [UnmanagedCallersOnly] static int func61(IntPtr l) => Forward(61, l);
    /// <summary>
    /// Registering a further VM does not use up more numbers for those members, because
    /// Tarvix_ManualWrap keeps their entries and asks for the same trampolines again. The demand
    /// grows with distinct combinations of class, name and role, not with the number of VMs.
    /// </summary>
    [UnmanagedCallersOnly] static int func62(IntPtr l) => Forward(62, l);
    [UnmanagedCallersOnly] static int func63(IntPtr l) => Forward(63, l);
    [UnmanagedCallersOnly] static int func64(IntPtr l) => Forward(64, l);
    [UnmanagedCallersOnly] static int func65(IntPtr l) => Forward(65, l);
    [UnmanagedCallersOnly] static int func66(IntPtr l) => Forward(66, l);
    [UnmanagedCallersOnly] static int func67(IntPtr l) => Forward(67, l);
    [UnmanagedCallersOnly] static int func68(IntPtr l) => Forward(68, l);
    [UnmanagedCallersOnly] static int func69(IntPtr l) => Forward(69, l);
    [UnmanagedCallersOnly] static int func70(IntPtr l) => Forward(70, l);
    [UnmanagedCallersOnly] static int func71(IntPtr l) => Forward(71, l);
    [UnmanagedCallersOnly] static int func72(IntPtr l) => Forward(72, l);
    [UnmanagedCallersOnly] static int func73(IntPtr l) => Forward(73, l);
    [UnmanagedCallersOnly] static int func74(IntPtr l) => Forward(74, l);
    /// <summary>
    /// As an example, when a script writes t.x = 5, the VM calls the address registered as the
    /// setter of "x". That method adds its number, Forward finds the entry, and SetX reads 5 from
    /// argument 2 of the same state.
    /// </summary>
    [UnmanagedCallersOnly] static int func75(IntPtr l) => Forward(75, l);
    [UnmanagedCallersOnly] static int func76(IntPtr l) => Forward(76, l);
    [UnmanagedCallersOnly] static int func77(IntPtr l) => Forward(77, l);
    [UnmanagedCallersOnly] static int func78(IntPtr l) => Forward(78, l);
    [UnmanagedCallersOnly] static int func79(IntPtr l) => Forward(79, l);
    [UnmanagedCallersOnly] static int func80(IntPtr l) => Forward(80, l);
    [UnmanagedCallersOnly] static int func81(IntPtr l) => Forward(81, l);
    [UnmanagedCallersOnly] static int func82(IntPtr l) => Forward(82, l);
    [UnmanagedCallersOnly] static int func83(IntPtr l) => Forward(83, l);
    [UnmanagedCallersOnly] static int func84(IntPtr l) => Forward(84, l);
    [UnmanagedCallersOnly] static int func85(IntPtr l) => Forward(85, l);
    [UnmanagedCallersOnly] static int func86(IntPtr l) => Forward(86, l);
    /// <summary>
    /// These are static methods, so their addresses need no delegate object kept alive for them. A
    /// pointer the VM holds is not invalidated by a garbage collection, which matters because the
    /// collector cannot see references held in native memory.
    /// </summary>
    [UnmanagedCallersOnly] static int func87(IntPtr l) => Forward(87, l);
    [UnmanagedCallersOnly] static int func88(IntPtr l) => Forward(88, l);
    [UnmanagedCallersOnly] static int func89(IntPtr l) => Forward(89, l);
    [UnmanagedCallersOnly] static int func90(IntPtr l) => Forward(90, l);
    [UnmanagedCallersOnly] static int func91(IntPtr l) => Forward(91, l);
    [UnmanagedCallersOnly] static int func92(IntPtr l) => Forward(92, l);
    [UnmanagedCallersOnly] static int func93(IntPtr l) => Forward(93, l);
    [UnmanagedCallersOnly] static int func94(IntPtr l) => Forward(94, l);
    [UnmanagedCallersOnly] static int func95(IntPtr l) => Forward(95, l);
    [UnmanagedCallersOnly] static int func96(IntPtr l) => Forward(96, l);
    [UnmanagedCallersOnly] static int func97(IntPtr l) => Forward(97, l);
    [UnmanagedCallersOnly] static int func98(IntPtr l) => Forward(98, l);
    /// <summary>
    /// The last index is 99, one less than the count. To extend the set, add func100 with
    /// Forward(100, l) here and its address at the end of All; inserting in the middle would shift
    /// the positions after it. All builds a new array on each call, so a caller that changes its
    /// copy does not affect another.
    /// </summary>
    [UnmanagedCallersOnly] static int func99(IntPtr l) => Forward(99, l);

    /// <summary>The trampolines in order, as the host-function pointers the VM registers.</summary>
    internal static IntPtr[] All() => new IntPtr[]
    {
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func0,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func1,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func2,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func3,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func4,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func5,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func6,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func7,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func8,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func9,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func10,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func11,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func12,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func13,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func14,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func15,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func16,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func17,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func18,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func19,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func20,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func21,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func22,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func23,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func24,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func25,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func26,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func27,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func28,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func29,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func30,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func31,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func32,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func33,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func34,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func35,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func36,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func37,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func38,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func39,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func40,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func41,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func42,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func43,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func44,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func45,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func46,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func47,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func48,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func49,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func50,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func51,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func52,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func53,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func54,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func55,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func56,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func57,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func58,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func59,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func60,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func61,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func62,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func63,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func64,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func65,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func66,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func67,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func68,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func69,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func70,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func71,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func72,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func73,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func74,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func75,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func76,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func77,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func78,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func79,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func80,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func81,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func82,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func83,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func84,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func85,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func86,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func87,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func88,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func89,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func90,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func91,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func92,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func93,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func94,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func95,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func96,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func97,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func98,
        (IntPtr)(delegate* unmanaged<IntPtr, int>)&func99,
    };
}
