/*
 * Declares one component type per level pattern, holding nothing but board references; the
 * behaviour they share comes from PlatformPattern. The type itself is the key: PatternTimetables
 * finds a pattern's steps by it, and LevelBands lists these types to say which levels draw them.
 * In each class the number of board pairs equals the number of steps in its timetable row, so
 * adding or removing a step means changing both places.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko;

// The twelve level patterns. Each differs only in its timetable (PatternTimetables) and in how many
// boards it names; the fields are what the templates wire, two per step: plat{K} is board A, plat{K}B board B.

public sealed class lvl1_8 : PlatformPattern
{
    /// <summary>
    /// The fields have no initializer, so each is null until something assigns it. An R step may
    /// draw either board, so both of its fields matter.
    /// </summary>
    public GameObject? plat1, plat1B, plat2, plat2B, plat3, plat3B, plat4, plat4B;
    public GameObject? plat5, plat5B, plat6, plat6B, plat7, plat7B, plat8, plat8B;
}

/// <summary>
/// Same eight pairs as lvl1_8 but its own type, hence its own row: steps 2 and 7 use only board B,
/// 3 and 6 only board A. No level band lists it, so LevelBands.BandOf gives it the first band's
/// difficulty, 1.
/// </summary>
public sealed class lvl1_8BOLA : PlatformPattern
{
    public GameObject? plat1, plat1B, plat2, plat2B, plat3, plat3B, plat4, plat4B;
    public GameObject? plat5, plat5B, plat6, plat6B, plat7, plat7B, plat8, plat8B;
}

/// <summary>
/// Step 4 is AB, so plat4 and plat4B come on together, followed by the row's longest wait, 2.2 s.
/// </summary>
public sealed class lvl1_10 : PlatformPattern
{
    public GameObject? plat1, plat1B, plat2, plat2B, plat3, plat3B, plat4, plat4B;
    public GameObject? plat5, plat5B, plat6, plat6B, plat7, plat7B, plat8, plat8B;
    public GameObject? plat9, plat9B, plat10, plat10B;
}

/// <summary>
/// Not listed in any level band either. Its last step comes at about 9.6 s, against 14.8 s for
/// lvl1_10 with the same ten pairs.
/// </summary>
public sealed class lvl1_10DE : PlatformPattern
{
    public GameObject? plat1, plat1B, plat2, plat2B, plat3, plat3B, plat4, plat4B;
    public GameObject? plat5, plat5B, plat6, plat6B, plat7, plat7B, plat8, plat8B;
    public GameObject? plat9, plat9B, plat10, plat10B;
}

/// <summary>
/// Its start wait is 1.1 s, and the last step falls at about 16.6 s.
/// </summary>
public sealed class lvl1_12 : PlatformPattern
{
    public GameObject? plat1, plat1B, plat2, plat2B, plat3, plat3B, plat4, plat4B;
    public GameObject? plat5, plat5B, plat6, plat6B, plat7, plat7B, plat8, plat8B;
    public GameObject? plat9, plat9B, plat10, plat10B, plat11, plat11B, plat12, plat12B;
}

/// <summary>
/// Drawn in the band that starts at level 3, next to the much shorter lvl1_8 and lvl1_10.
/// </summary>
public sealed class lvl1_15 : PlatformPattern
{
    public GameObject? plat1, plat1B, plat2, plat2B, plat3, plat3B, plat4, plat4B;
    public GameObject? plat5, plat5B, plat6, plat6B, plat7, plat7B, plat8, plat8B;
    public GameObject? plat9, plat9B, plat10, plat10B, plat11, plat11B, plat12, plat12B;
    public GameObject? plat13, plat13B, plat14, plat14B, plat15, plat15B;
}

/// <summary>
/// Both boards already come together at step 2, 1.7 s after the routine starts (1 + 0.7).
/// </summary>
public sealed class lvl1_16 : PlatformPattern
{
    public GameObject? plat1, plat1B, plat2, plat2B, plat3, plat3B, plat4, plat4B;
    public GameObject? plat5, plat5B, plat6, plat6B, plat7, plat7B, plat8, plat8B;
    public GameObject? plat9, plat9B, plat10, plat10B, plat11, plat11B, plat12, plat12B;
    public GameObject? plat13, plat13B, plat14, plat14B, plat15, plat15B, plat16, plat16B;
}

/// <summary>
/// Listed in the bands from level 20 and level 40; BandOf returns the first match, so its
/// difficulty is 2.
/// </summary>
public sealed class lvl1_18 : PlatformPattern
{
    public GameObject? plat1, plat1B, plat2, plat2B, plat3, plat3B, plat4, plat4B;
    public GameObject? plat5, plat5B, plat6, plat6B, plat7, plat7B, plat8, plat8B;
    public GameObject? plat9, plat9B, plat10, plat10B, plat11, plat11B, plat12, plat12B;
    public GameObject? plat13, plat13B, plat14, plat14B, plat15, plat15B, plat16, plat16B;
    public GameObject? plat17, plat17B, plat18, plat18B;
}

/// <summary>
/// Starts after 0.8 s; steps 4, 6 and 17 switch on both boards of their pair.
/// </summary>
public sealed class lvl1_20 : PlatformPattern
{
    public GameObject? plat1, plat1B, plat2, plat2B, plat3, plat3B, plat4, plat4B;
    public GameObject? plat5, plat5B, plat6, plat6B, plat7, plat7B, plat8, plat8B;
    public GameObject? plat9, plat9B, plat10, plat10B, plat11, plat11B, plat12, plat12B;
    public GameObject? plat13, plat13B, plat14, plat14B, plat15, plat15B, plat16, plat16B;
    public GameObject? plat17, plat17B, plat18, plat18B, plat19, plat19B, plat20, plat20B;
}

/// <summary>
/// Listed in the bands from level 40 and level 60, so BandOf gives 3, though from level 60 its
/// boards slide at 7 instead of 6.3.
/// </summary>
public sealed class lvl1_25 : PlatformPattern
{
    public GameObject? plat1, plat1B, plat2, plat2B, plat3, plat3B, plat4, plat4B;
    public GameObject? plat5, plat5B, plat6, plat6B, plat7, plat7B, plat8, plat8B;
    public GameObject? plat9, plat9B, plat10, plat10B, plat11, plat11B, plat12, plat12B;
    public GameObject? plat13, plat13B, plat14, plat14B, plat15, plat15B, plat16, plat16B;
    public GameObject? plat17, plat17B, plat18, plat18B, plat19, plat19B, plat20, plat20B;
    public GameObject? plat21, plat21B, plat22, plat22B, plat23, plat23B, plat24, plat24B;
    public GameObject? plat25, plat25B;
}

/// <summary>
/// Has the shortest start wait, 0.5 s, and the most AB steps, five: 2, 8, 18, 20 and 24.
/// </summary>
public sealed class lvl1_30 : PlatformPattern
{
    public GameObject? plat1, plat1B, plat2, plat2B, plat3, plat3B, plat4, plat4B;
    public GameObject? plat5, plat5B, plat6, plat6B, plat7, plat7B, plat8, plat8B;
    public GameObject? plat9, plat9B, plat10, plat10B, plat11, plat11B, plat12, plat12B;
    public GameObject? plat13, plat13B, plat14, plat14B, plat15, plat15B, plat16, plat16B;
    public GameObject? plat17, plat17B, plat18, plat18B, plat19, plat19B, plat20, plat20B;
    public GameObject? plat21, plat21B, plat22, plat22B, plat23, plat23B, plat24, plat24B;
    public GameObject? plat25, plat25B, plat26, plat26B, plat27, plat27B, plat28, plat28B;
    public GameObject? plat29, plat29B, plat30, plat30B;
}

/// <summary>
/// The longest pattern: step 35 comes about 42.4 s after the routine starts. That is more than the
/// 25 s after which destroyobjects removes its object, so early boards carrying that timer can be
/// gone before the last ones appear.
/// </summary>
public sealed class lvl1_35 : PlatformPattern
{
    public GameObject? plat1, plat1B, plat2, plat2B, plat3, plat3B, plat4, plat4B;
    public GameObject? plat5, plat5B, plat6, plat6B, plat7, plat7B, plat8, plat8B;
    public GameObject? plat9, plat9B, plat10, plat10B, plat11, plat11B, plat12, plat12B;
    public GameObject? plat13, plat13B, plat14, plat14B, plat15, plat15B, plat16, plat16B;
    public GameObject? plat17, plat17B, plat18, plat18B, plat19, plat19B, plat20, plat20B;
    public GameObject? plat21, plat21B, plat22, plat22B, plat23, plat23B, plat24, plat24B;
    public GameObject? plat25, plat25B, plat26, plat26B, plat27, plat27B, plat28, plat28B;
    public GameObject? plat29, plat29B, plat30, plat30B, plat31, plat31B, plat32, plat32B;
    public GameObject? plat33, plat33B, plat34, plat34B, plat35, plat35B;
}
