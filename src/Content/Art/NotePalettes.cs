namespace RiffRivals.Content.Art;

/// <summary>
/// The lanes' colours (left, down, up, right) of each note palette, and the grades' colours the
/// results graphs use with it. The safe sets are drawn from the Okabe–Ito colours and chosen so
/// the four lanes stay far apart under the deficiency each is for.
/// </summary>
public static class NotePalettes
{
    static readonly int[][] lanes =
    [
        [0xb15cff, 0x22d8ff, 0x3be36b, 0xff4d5e], // the game's own: purple, cyan, green, red
        [0x0072b2, 0x56b4e9, 0xf0e442, 0xd55e00], // blue, sky blue, yellow, vermilion
        [0xcc79a7, 0x0072b2, 0xf0e442, 0xd55e00], // reddish purple, blue, yellow, vermilion
        [0xff00ff, 0x00ffff, 0xffff00, 0xff2020], // magenta, cyan, yellow, red at full strength
    ];

    // sick, good, bad, shit, miss
    static readonly int[][] grades =
    [
        [0x5fd4ff, 0x7dff8a, 0xffb84d, 0xff6a6a, 0xff3b5c],
        [0x56b4e9, 0xf0e442, 0xe69f00, 0xd55e00, 0xffffff],
        [0x56b4e9, 0xf0e442, 0xcc79a7, 0xd55e00, 0xffffff],
        [0x00ffff, 0xffff00, 0xff00ff, 0xff2020, 0xffffff],
    ];

    public static NotePalette Current => GameSettings.current.note_palette;

    public static int LaneHex(NotePalette palette, int lane) => lanes[Index(palette)][Math.Clamp(lane, 0, 3)];

    public static Color Lane(NotePalette palette, int lane) => Tone.Hex(LaneHex(palette, lane));

    public static Color Lane(int lane) => Lane(Current, lane);

    /// <summary>A grade's colour: 0 sick, 1 good, 2 bad, 3 shit, 4 miss.</summary>
    public static Color Grade(int grade) => Color.Rgb(grades[Index(Current)][Math.Clamp(grade, 0, 4)]);

    static int Index(NotePalette palette) => Enum.IsDefined(palette) ? (int)palette : 0;
}
