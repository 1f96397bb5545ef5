/*
 * Draws the portal's seed pictures or prints a password's salt and hash, depending on the first
 * argument. For pictures, each drawing method paints shapes and labels on its own canvas and hands
 * it back, and one method saves them all under fixed names. The canvas takes coordinates in final
 * picture units with y growing downwards, paints them on a pixel buffer of twice the size, and
 * averages that buffer down when it is saved. Labels come from a small built-in bitmap font that
 * throws on a character it lacks. Later shapes cover earlier ones, so the order of drawing calls
 * matters.
 */
#:package StbImageWriteSharp
#:project ../PortalServer.csproj
// Seed tool of the development portal.
//   dotnet run src/PortalServer/SeedTools/SeedTool.cs -- images src/PortalServer/Seed
//       draws the card pictures (Seed/images) and the avatars (Seed/avatars)
//   dotnet run src/PortalServer/SeedTools/SeedTool.cs -- hash <password>
//       prints the salt, hash and iterations to put in Seed/accounts.json
using SeedTools;
using StbImageWriteSharp;

// Both commands need exactly two arguments and match in lower case only; anything else falls
// through to the usage text.
if (args.Length == 2 && args[0] == "hash")
{
    var (salt, hash) = PortalServer.PasswordHasher.Create(args[1]);
    // Prints three JSON members without braces, so the line can be pasted inside an account
    // object.
    Console.WriteLine($"\"passwordSalt\": \"{salt}\", \"passwordHash\": \"{hash}\", \"iterations\": {PortalServer.PasswordHasher.DEFAULT_ITERATIONS}");
    return 0;
}
if (args.Length == 2 && args[0] == "images")
{
    // Both folders are made below the given seed folder, so a relative path depends on the
    // directory the tool is run from.
    Drawings.All(Path.Combine(args[1], "images"), Path.Combine(args[1], "avatars"));
    return 0;
}
// The usage goes to the error stream and the exit code is 2, so a script can tell a wrong call
// from a finished one.
Console.Error.WriteLine("usage: SeedTool.cs images <seed folder> | hash <password>");
return 2;

namespace SeedTools
{
    /// <summary>
    /// The drawing methods touch no files; they return a canvas that All saves. Positions are
    /// literal canvas units, so moving a shape means moving its labels and arrows by hand too.
    /// </summary>
    internal static class Drawings
    {
        /// <summary>
        /// Colours are 0xRRGGBB without an alpha byte, as Blend unpacks them: TEAL 0x1FA892 is red
        /// 31, green 168, blue 146.
        /// </summary>
        private const uint PAPER = 0xFAFAF7, INK = 0x1B2430, TEAL = 0x1FA892, ORANGE = 0xE8840C, RED = 0xC9363B,
            BLUE = 0x3566B8, GREY = 0x8A96A3, LIGHT = 0xDCE3EA;

        /// <summary>
        /// The extension in each name picks the encoding in Save: .png gives PNG, the .jpg names
        /// give JPEG. A second run overwrites the pictures.
        /// </summary>
        public static void All(string images, string avatars)
        {
            // The folders must exist before the first Save, because File.Create does not make
            // them. An existing folder is left as it is.
            Directory.CreateDirectory(images);
            Directory.CreateDirectory(avatars);
            Heart().Save(Path.Combine(images, "coeur-cavites.png"));
            Nephron().Save(Path.Combine(images, "nephron.png"));
            AminoAcid().Save(Path.Combine(images, "acide-amine.png"));
            PeptideBond().Save(Path.Combine(images, "liaison-peptidique.png"));
            Pharmacokinetics().Save(Path.Combine(images, "courbe-concentration.jpg"));
            BoxPlot().Save(Path.Combine(images, "boite-moustaches.png"));
            Histogram().Save(Path.Combine(images, "histogramme.jpg"));
            Normal().Save(Path.Combine(images, "loi-normale.png"));
            SupplyDemand().Save(Path.Combine(images, "offre-demande.png"));
            Timeline().Save(Path.Combine(images, "frise-economie.jpg"));
            Institutions().Save(Path.Combine(images, "institutions-ve.png"));
            Ecg().Save(Path.Combine(images, "ecg-normal.jpg"));
            Humerus().Save(Path.Combine(images, "humerus.png"));
            // Initials must be characters the font holds, or the run stops here with the card
            // pictures already written.
            Avatar("LB", TEAL).Save(Path.Combine(avatars, "lea.png"));
            Avatar("TD", BLUE).Save(Path.Combine(avatars, "thomas.png"));
            Avatar("CM", ORANGE).Save(Path.Combine(avatars, "claire.png"));
        }

        private static Canvas Heart()
        {
            var c = new Canvas(480, 320, PAPER);
            // Right side of the heart drawn on the left, as on a front view.
            c.FillRect(90, 70, 140, 90, 0xB9D4F0); c.Rect(90, 70, 140, 90, INK);
            c.FillRect(250, 70, 140, 90, 0xF4C7C3); c.Rect(250, 70, 140, 90, INK);
            c.FillRect(90, 170, 140, 120, 0x9DBFE6); c.Rect(90, 170, 140, 120, INK);
            c.FillRect(250, 170, 140, 120, 0xEDA5A0); c.Rect(250, 170, 140, 120, INK);
            c.TextCentered(160, 115, "OD", INK, 3); c.TextCentered(320, 115, "OG", INK, 3);
            c.TextCentered(160, 230, "VD", INK, 3); c.TextCentered(320, 230, "VG", INK, 3);
            // These bars fill the 10-unit gap between the upper boxes, which end at y 160, and the
            // lower ones, which start at 170. Each is centred on its column: 125 + 70 / 2 = 160.
            c.FillRect(125, 160, 70, 10, TEAL); c.FillRect(285, 160, 70, 10, ORANGE);
            c.Text(16, 158, "TRICUSPIDE", TEAL, 1.5f); c.Text(395, 158, "MITRALE", ORANGE, 1.5f);
            // The wall sits in the middle of the gap between the columns, which runs from x 230 to
            // 250.
            c.FillRect(238, 60, 4, 240, INK);
            // The tip stops at y 66, 4 units above the box edge at 70, so the arrowhead stays
            // clear of the outline.
            c.Arrow(160, 20, 160, 66, BLUE, 3); c.Text(172, 24, "VEINES CAVES", BLUE, 1.5f);
            c.Arrow(330, 20, 330, 66, RED, 3); c.Text(342, 24, "V. PULMONAIRES", RED, 1.5f);
            c.Text(14, 300, "VUE DE FACE : LE COEUR DROIT EST A GAUCHE", GREY, 1.5f);
            return c;
        }

        private static Canvas Nephron()
        {
            var c = new Canvas(480, 320, PAPER);
            c.Circle(70, 80, 34, INK, 3); c.FillCircle(70, 80, 20, 0xEDA5A0);
            c.Text(30, 126, "GLOMERULE", INK, 1.5f);
            // The tube starts at x 104, the right edge of the circle (70 + 34). Each later section
            // starts at the exact point where the previous one ends, so a moved end point must be
            // changed in both calls.
            c.Polyline([(104, 80), (150, 70), (180, 95), (210, 70), (240, 90)], TEAL, 5);
            c.Text(150, 46, "TCP", TEAL, 2);
            c.Polyline([(240, 90), (240, 270), (280, 270), (280, 110)], BLUE, 5);
            c.Text(206, 286, "ANSE DE HENLE", BLUE, 1.5f);
            c.Polyline([(280, 110), (310, 80), (340, 100), (370, 80)], ORANGE, 5);
            c.Text(300, 52, "TCD", ORANGE, 2);
            c.Line(370, 80, 420, 80, GREY, 6); c.Line(420, 40, 420, 300, GREY, 8);
            c.Text(432, 150, "TC", GREY, 2);
            // The dashed level at y 190 cuts the blue loop, which runs from 90 down to 270, into
            // its two labelled zones.
            c.Dashed(20, 190, 470, 190, GREY);
            c.Text(24, 170, "CORTEX", GREY, 1.5f); c.Text(24, 200, "MEDULLA", GREY, 1.5f);
            return c;
        }

        private static Canvas AminoAcid()
        {
            var c = new Canvas(400, 260, PAPER);
            c.TextCentered(200, 40, "R", ORANGE, 4);
            // Bonds stop short of the letters. A "C" at scale 4 is 20 wide and 28 high, so around
            // (200, 130) it covers x 190 to 210 and y 116 to 144, while the strokes end at 105 and
            // 180 and resume at 155 and 220.
            c.Line(200, 60, 200, 105, INK, 3);
            c.TextCentered(200, 130, "C", INK, 4);
            c.Line(200, 155, 200, 195, INK, 3);
            c.TextCentered(200, 220, "H", INK, 4);
            c.Line(120, 130, 180, 130, INK, 3); c.Line(220, 130, 270, 130, INK, 3);
            c.TextCentered(80, 130, "H2N", BLUE, 4); c.TextCentered(330, 130, "COOH", RED, 4);
            c.Text(30, 238, "CARBONE ALPHA", GREY, 1.5f);
            return c;
        }

        private static Canvas PeptideBond()
        {
            var c = new Canvas(480, 200, PAPER);
            c.TextCentered(70, 100, "CA", INK, 3);
            c.Line(95, 100, 150, 100, INK, 3);
            c.TextCentered(170, 100, "C", INK, 4);
            // Two parallel strokes make the double bond; the "O" is centred at x 174, halfway
            // between 170 and 178.
            c.Line(170, 80, 170, 45, INK, 3); c.Line(178, 80, 178, 45, INK, 3);
            c.TextCentered(174, 30, "O", RED, 4);
            // The thicker teal stroke sets the bond the picture is about apart from the 3-unit ink
            // ones.
            c.Line(190, 100, 270, 100, TEAL, 5);
            c.TextCentered(295, 100, "N", BLUE, 4);
            c.Line(295, 122, 295, 150, INK, 3);
            c.TextCentered(295, 170, "H", INK, 4);
            c.Line(318, 100, 380, 100, INK, 3);
            c.TextCentered(410, 100, "CA", INK, 3);
            c.Text(180, 120, "LIAISON", TEAL, 1.5f); c.Text(180, 134, "PEPTIDIQUE", TEAL, 1.5f);
            return c;
        }

        /// <summary>
        /// Turns a data point into canvas units, with (x0, y0) as the lower left origin; v is
        /// subtracted because y grows downwards. With origin (50, 260), size 390 by 210 and maxima
        /// 16 and 1, the point (8, 0.5) lands on (245, 155). Values above the maxima are not
        /// clipped, and both maxima must be non-zero.
        /// </summary>
        private static (float X, float Y) Map(float t, float v, float x0, float y0, float w, float h, float tMax, float vMax) =>
            (x0 + t / tMax * w, y0 - v / vMax * h);

        /// <summary>
        /// Both arrows run 20 units past the plot size w by h, so the canvas needs that room beyond
        /// the data area.
        /// </summary>
        private static void Axes(Canvas c, float x0, float y0, float w, float h, string xLabel, string yLabel)
        {
            c.Arrow(x0, y0, x0 + w + 20, y0, INK, 2.5f);
            c.Arrow(x0, y0, x0, y0 - h - 20, INK, 2.5f);
            // Right-aligns the label: its width is taken off so that the text ends at x0 + w + 20,
            // level with the arrow tip.
            c.Text(x0 + w - Canvas.TextWidth(xLabel, 1.5f) + 20, y0 + 10, xLabel, INK, 1.5f);
            c.Text(x0 + 8, y0 - h - 22, yLabel, INK, 1.5f);
        }

        private static Canvas Pharmacokinetics()
        {
            var c = new Canvas(480, 300, PAPER);
            float x0 = 50, y0 = 260, w = 390, h = 210;
            Axes(c, x0, y0, w, h, "TEMPS", "CONCENTRATION");
            // One-compartment oral dose: ka = 1.2 /h, ke = 0.25 /h.
            var points = new List<(float, float)>();
            // Samples the curve every 0.1 over 0 to 16, close enough for straight segments to look
            // smooth. The factor 1.3 and both rates are repeated in the peak computation below and
            // must change together, or the dashed guides leave the curve.
            for (float t = 0; t <= 16; t += 0.1f)
                points.Add(Map(t, 1.3f * (MathF.Exp(-0.25f * t) - MathF.Exp(-1.2f * t)), x0, y0, w, h, 16, 1));
            c.Polyline(points, TEAL, 3);
            // The peak is where the slope is zero, which gives ln(ka / ke) / (ka - ke): ln(4.8) /
            // 0.95 is about 1.65.
            var tMax = MathF.Log(1.2f / 0.25f) / (1.2f - 0.25f);
            // Putting that time back into the curve gives about 0.68, below the axis maximum of 1,
            // so the peak maps to roughly (90, 117).
            var cMax = 1.3f * (MathF.Exp(-0.25f * tMax) - MathF.Exp(-1.2f * tMax));
            var top = Map(tMax, cMax, x0, y0, w, h, 16, 1);
            c.Dashed(x0, top.Y, top.X, top.Y, ORANGE); c.Dashed(top.X, top.Y, top.X, y0, ORANGE);
            c.Text(x0 + 6, top.Y - 16, "CMAX", ORANGE, 1.5f); c.Text(top.X - 12, y0 + 10, "TMAX", ORANGE, 1.5f);
            c.Text(250, 150, "AIRE = ASC", GREY, 1.5f);
            return c;
        }

        private static Canvas BoxPlot()
        {
            var c = new Canvas(480, 220, PAPER);
            float y = 100;
            // These are canvas x positions, not data values, in rising order: minimum, first
            // quartile, median, third quartile, maximum. The labels further down use the same
            // order.
            float[] v = [60, 150, 210, 290, 420];
            c.Line(v[0], y, v[1], y, INK, 2.5f); c.Line(v[3], y, v[4], y, INK, 2.5f);
            c.Line(v[0], y - 20, v[0], y + 20, INK, 2.5f); c.Line(v[4], y - 20, v[4], y + 20, INK, 2.5f);
            c.FillRect(v[1], y - 40, v[3] - v[1], 80, 0xCDEFE8); c.Rect(v[1], y - 40, v[3] - v[1], 80, INK, 2.5f);
            // Drawn after the box, whose fill would otherwise hide it. Starting 2 units to the
            // left centres the 4-wide bar on the median.
            c.FillRect(v[2] - 2, y - 40, 4, 80, ORANGE);
            string[] labels = ["MIN", "Q1", "MEDIANE", "Q3", "MAX"];
            for (var i = 0; i < 5; i++) c.TextCentered(v[i], y + 62, labels[i], i == 2 ? ORANGE : INK, 1.5f);
            c.Text(150, 170, "ECART INTERQUARTILE = Q3 - Q1", GREY, 1.5f);
            // Spans exactly the box from v[1] to v[3], which makes the caption above it visible as
            // a length.
            c.Line(v[1], 190, v[3], 190, GREY, 2);
            return c;
        }

        private static Canvas Histogram()
        {
            var c = new Canvas(480, 300, PAPER);
            float x0 = 50, y0 = 260;
            Axes(c, x0, y0, 390, 210, "NOTES", "EFFECTIFS");
            // One count is 10 units of height, so the largest, 18, gives a bar of 180 within the
            // 210-unit axis. Seven bars of 54 take 378 of the 390 units of width.
            int[] counts = [2, 5, 11, 18, 14, 7, 3];
            for (var i = 0; i < counts.Length; i++)
            {
                var bh = counts[i] * 10;
                // Index 3 is the tallest bar and gets the highlight; the modal class caption is
                // fixed text and must follow if the counts change. The u suffixes are needed
                // because a conditional of two int literals would not convert to uint.
                c.FillRect(x0 + 10 + i * 54, y0 - bh, 54, bh, i == 3 ? 0xF2B56Bu : 0x8FD3C6u);
                c.Rect(x0 + 10 + i * 54, y0 - bh, 54, bh, INK, 1.5f);
                // The number is centred on the bar's left edge and is the class's lower bound, i *
                // 3: bar 3 starts at 9.
                c.TextCentered(x0 + 10 + i * 54, y0 + 16, (i * 3 - 1 + 1).ToString(), INK, 1.5f);
            }
            // The loop labels left edges only, so the right end of the seventh bar, 7 * 3 = 21, is
            // added here.
            c.TextCentered(x0 + 10 + 7 * 54, y0 + 16, "21", INK, 1.5f);
            c.Text(250, 40, "CLASSE MODALE : (9 ; 12)", ORANGE, 1.5f);
            return c;
        }

        private static Canvas Normal()
        {
            var c = new Canvas(480, 280, PAPER);
            float x0 = 40, y0 = 230, w = 400;
            c.Line(x0, y0, x0 + w, y0, INK, 2.5f);
            // Spreads z from -3.5 to 3.5 over the axis width: Px(0) is 240 and Px(1) about 297.
            float Px(float z) => x0 + (z + 3.5f) / 7f * w;
            // The bell is scaled to a peak of 190 units rather than to an area of one, so Py(0) is
            // 40 and Py(1) about 115.
            float Py(float z) => y0 - 190 * MathF.Exp(-z * z / 2);
            // Shades the middle with vertical strokes. A step of 0.01 moves about 0.57 units, less
            // than the stroke's thickness of 1, so no gaps show. It comes before the curve so that
            // the curve stays on top.
            for (var z = -1f; z <= 1f; z += 0.01f) c.Line(Px(z), y0, Px(z), Py(z), 0xCDEFE8, 1);
            var points = new List<(float, float)>();
            for (var z = -3.5f; z <= 3.5f; z += 0.02f) points.Add((Px(z), Py(z)));
            c.Polyline(points, TEAL, 3);
            string[] marks = ["-3S", "-2S", "-1S", "M", "+1S", "+2S", "+3S"];
            for (var k = -3; k <= 3; k++)
            {
                c.Line(Px(k), y0 - 5, Px(k), y0 + 5, INK, 2);
                // k runs from -3 to 3 while the array starts at 0, hence k + 3: the mean mark "M"
                // is at index 3.
                c.TextCentered(Px(k), y0 + 20, marks[k + 3], k == 0 ? ORANGE : INK, 1.5f);
            }
            c.Dashed(Px(0), y0, Px(0), Py(0), ORANGE);
            c.TextCentered(Px(0), 150, "68 %", INK, 2);
            c.Text(20, 16, "MOYENNE M, ECART-TYPE S", GREY, 1.5f);
            return c;
        }

        private static Canvas SupplyDemand()
        {
            var c = new Canvas(480, 320, PAPER);
            float x0 = 60, y0 = 280;
            Axes(c, x0, y0, 370, 240, "QUANTITE", "PRIX");
            c.Line(90, 70, 400, 260, BLUE, 3); c.Text(404, 248, "D", BLUE, 3);
            c.Line(90, 250, 400, 60, RED, 3); c.Text(404, 48, "O", RED, 3);
            // Intersection of the two lines.
            float ix = 237, iy = 160;
            // The point is a literal and must be worked out again if either line moves. The lines
            // start 180 apart in y and close by 380 over their length, so they meet at 180 / 380
            // of the way: x = 90 + 310 * 0.474, about 237, and y = 160.
            c.FillCircle(ix, iy, 6, ORANGE);
            c.Dashed(x0, iy, ix, iy, ORANGE); c.Dashed(ix, iy, ix, y0, ORANGE);
            c.Text(x0 - 44, iy - 7, "P*", ORANGE, 2); c.Text(ix - 10, y0 + 12, "Q*", ORANGE, 2);
            c.Text(262, 150, "EQUILIBRE", ORANGE, 1.5f);
            return c;
        }

        private static Canvas Timeline()
        {
            var c = new Canvas(600, 260, PAPER);
            c.Arrow(20, 130, 585, 130, INK, 3);
            (int Year, string Label, bool Up)[] events =
            [
                (1770, "1RE REV.|INDUSTRIELLE", true), (1873, "GRANDE|DEPRESSION", false), (1880, "2E REV.|INDUSTRIELLE", true),
                (1929, "KRACH DE|WALL STREET", false), (1944, "BRETTON|WOODS", true), (1973, "1ER CHOC|PETROLIER", false),
            ];
            // Linear scale with 1760 at x 30 and 1990 at 580; 1944 gives 30 + 184 / 230 * 550 =
            // 470.
            float X(int year) => 30 + (year - 1760) / 230f * 550;
            foreach (var (year, label, up) in events)
            {
                var x = X(year);
                // The flag picks both colour and side. Sides matter for close dates: 1873 and 1880
                // are only about 17 units apart, so their texts would collide on one side.
                var color = up ? TEAL : ORANGE;
                c.FillCircle(x, 130, 6, color);
                c.Line(x, 130, x, up ? 104 : 156, GREY, 1.5f);
                c.TextCentered(x, up ? 90 : 170, year.ToString(), INK, 2);
                // The bar is only a line break within the label. It has no glyph, so it must be
                // split away before drawing.
                var lines = label.Split('|');
                for (var i = 0; i < lines.Length; i++)
                {
                    var w = Canvas.TextWidth(lines[i], 1.3f);
                    // Centres the line on its date but keeps it 4 units inside the 600-wide
                    // canvas. A line wider than 592 would make Clamp throw, as its minimum would
                    // exceed its maximum.
                    var tx = Math.Clamp(x - w / 2, 4, 596 - w);
                    c.Text(tx, up ? 40 + i * 13 : 190 + i * 13, lines[i], color, 1.3f);
                }
            }
            return c;
        }

        private static Canvas Institutions()
        {
            var c = new Canvas(480, 340, PAPER);
            // Takes the top left corner; the height is fixed at 44, and the arrows below rely on
            // that.
            void Box(float x, float y, float w, string text, uint color)
            {
                c.FillRect(x, y, w, 44, color); c.Rect(x, y, w, 44, INK);
                c.TextCentered(x + w / 2, y + 22, text, INK, 1.7f);
            }
            Box(160, 280, 160, "PEUPLE", 0xE6EEF5);
            Box(20, 150, 170, "PRESIDENT", 0xB9D4F0);
            Box(290, 150, 170, "ASSEMBLEE", 0xF4C7C3);
            Box(20, 30, 170, "GOUVERNEMENT", 0xCDEFE8);
            Box(290, 30, 170, "SENAT", 0xF6DDB8);
            // The tips stop at y 198, just below the boxes that end at 150 + 44 = 194. Moving a
            // box means moving its arrows.
            c.Arrow(200, 280, 120, 198, INK); c.Arrow(280, 280, 360, 198, INK);
            c.Text(30, 240, "ELIT (5 ANS)", INK, 1.3f); c.Text(340, 240, "ELIT (5 ANS)", INK, 1.3f);
            c.Arrow(105, 150, 105, 78, TEAL); c.Text(112, 110, "NOMME", TEAL, 1.3f);
            c.Arrow(190, 176, 288, 176, RED); c.Text(196, 184, "DISSOLUTION", RED, 1.3f);
            c.Arrow(190, 70, 300, 148, ORANGE); c.Text(196, 112, "RESPONSABLE", ORANGE, 1.3f);
            c.Text(206, 126, "DEVANT", ORANGE, 1.3f);
            c.Text(300, 84, "ELUS PAR LES", GREY, 1.3f); c.Text(300, 98, "ELUS LOCAUX", GREY, 1.3f);
            c.Arrow(400, 120, 400, 78, GREY);
            return c;
        }

        private static Canvas Ecg()
        {
            var c = new Canvas(520, 220, 0xFFF4F2);
            // The grid goes first so that the trace and the letters lie over it.
            for (var x = 0; x < 520; x += 20) c.Line(x, 0, x, 220, 0xF3C9C4, 1);
            for (var y = 0; y < 220; y += 20) c.Line(0, y, 520, y, 0xF3C9C4, 1);
            var points = new List<(float, float)>();
            float baseY = 140;
            for (var beat = 0; beat < 2; beat++)
            {
                // Each beat is 250 wide and ends on the baseline at o + 250, so the next one joins
                // it with a flat segment.
                var o = beat * 250f;
                points.AddRange([(o + 10, baseY), (o + 40, baseY)]);
                // Half a sine wave makes a rounded bump, 40 wide and 14 high; subtracting lifts
                // it, since y grows downwards.
                for (var t = 0f; t <= 1; t += 0.1f) points.Add((o + 40 + t * 40, baseY - 14 * MathF.Sin(t * MathF.PI)));
                // The sharp spike: a small dip, a peak 90 above the baseline (y 50), a deeper dip
                // of 25, then flat until the next bump.
                points.AddRange([(o + 100, baseY), (o + 108, baseY + 10), (o + 118, baseY - 90), (o + 128, baseY + 25), (o + 136, baseY), (o + 160, baseY)]);
                for (var t = 0f; t <= 1; t += 0.1f) points.Add((o + 160 + t * 60, baseY - 28 * MathF.Sin(t * MathF.PI)));
                points.Add((o + 250, baseY));
            }
            c.Polyline(points, INK, 2.5f);
            c.Text(52, 100, "P", BLUE, 2); c.Text(104, 32, "QRS", RED, 2); c.Text(185, 90, "T", TEAL, 2);
            c.Text(300, 196, "1 CARREAU = 0.04 S", GREY, 1.5f);
            return c;
        }

        private static Canvas Humerus()
        {
            var c = new Canvas(320, 420, PAPER);
            // Each bone part is filled first and outlined second, otherwise the fill would cover
            // the inner half of its outline.
            c.Ellipse(150, 60, 44, 40, 0xEFE6D2, true); c.Ellipse(150, 60, 44, 40, INK, false);
            c.Ellipse(210, 80, 22, 26, 0xEFE6D2, true); c.Ellipse(210, 80, 22, 26, INK, false);
            // The shaft starts at y 90, inside the head that reaches down to 100, and its fill
            // wipes out the outline there so the parts read as one bone. Only the two long sides
            // are drawn, leaving the ends open.
            c.FillRect(140, 90, 40, 250, 0xEFE6D2); c.Line(140, 95, 140, 340, INK, 2.5f); c.Line(180, 105, 180, 340, INK, 2.5f);
            c.Ellipse(160, 360, 70, 26, 0xEFE6D2, true); c.Ellipse(160, 360, 70, 26, INK, false);
            c.Text(20, 20, "TETE", INK, 1.7f); c.Arrow(60, 36, 112, 52, INK);
            c.Text(236, 30, "TUBERCULE", INK, 1.3f); c.Text(236, 44, "MAJEUR", INK, 1.3f);
            c.Text(14, 112, "COL CHIRURGICAL", ORANGE, 1.3f); c.Arrow(70, 126, 138, 126, ORANGE);
            c.Text(196, 220, "DIAPHYSE", INK, 1.7f);
            c.Text(196, 236, "(NERF RADIAL)", TEAL, 1.3f);
            c.Text(10, 396, "EPICONDYLE MEDIAL", INK, 1.3f); c.Text(200, 396, "CAPITULUM", INK, 1.3f);
            return c;
        }

        /// <summary>
        /// The disc of radius 44 leaves a 4-unit rim on the 96-unit square. Two letters at scale 4
        /// are 44 wide and fit well inside it.
        /// </summary>
        private static Canvas Avatar(string initials, uint color)
        {
            var c = new Canvas(96, 96, 0x263241);
            c.FillCircle(48, 48, 44, color);
            c.TextCentered(48, 48, initials, 0xFFFFFF, 4);
            return c;
        }
    }



/// <summary>A tiny software canvas: drawn at twice the size, then halved for smooth edges.</summary>
internal sealed class Canvas
{
    /// <summary>
    /// Buffer pixels per canvas unit, in each direction. Public methods take canvas units and
    /// multiply by S; only Blend takes buffer pixels.
    /// </summary>
    private const int S = 2;
    /// <summary>
    /// Red, green and blue per pixel, row after row from the top, each from 0 to 255. Floats keep
    /// partial blends exact until Downsample rounds.
    /// </summary>
    private readonly float[] _rgb;
    public int Width { get; }
    public int Height { get; }

    public Canvas(int width, int height, uint background)
    {
        Width = width;
        Height = height;
        _rgb = new float[width * S * height * S * 3];
        // Must come last: FillRect reaches the buffer through Blend, which reads Width, Height and
        // _rgb.
        FillRect(0, 0, width, height, background);
    }

    /// <summary>
    /// Moves each channel towards the colour by alpha: 1 replaces the pixel, 0.5 goes halfway. The
    /// shapes here all use 1, so painting a pixel twice is harmless; with less, the overlapping
    /// discs of Line would build up.
    /// </summary>
    private void Blend(int x, int y, uint color, float alpha = 1f)
    {
        // Pixels outside are dropped, so shapes may run over the edge without checks of their own;
        // without this, an x past the right edge would land in the next row.
        if (x < 0 || y < 0 || x >= Width * S || y >= Height * S) return;
        var i = (y * Width * S + x) * 3;
        _rgb[i] += (((color >> 16) & 0xFF) - _rgb[i]) * alpha;
        _rgb[i + 1] += (((color >> 8) & 0xFF) - _rgb[i + 1]) * alpha;
        _rgb[i + 2] += ((color & 0xFF) - _rgb[i + 2]) * alpha;
    }

    /// <summary>
    /// The right and bottom edges are exclusive, so neighbouring rectangles meet without overlap.
    /// Edges are cut to whole pixels: cells 1.3 wide starting at 0 have edges 0, 2.6 and 5.2, hence
    /// widths of 2 and then 3 pixels. A zero or negative size paints nothing.
    /// </summary>
    public void FillRect(float x, float y, float w, float h, uint color)
    {
        for (var py = (int)(y * S); py < (int)((y + h) * S); py++)
            for (var px = (int)(x * S); px < (int)((x + w) * S); px++)
                Blend(px, py, color);
    }

    /// <summary>
    /// The border lies wholly inside the given box, so the outer size stays w by h whatever the
    /// thickness.
    /// </summary>
    public void Rect(float x, float y, float w, float h, uint color, float thickness = 2)
    {
        FillRect(x, y, w, thickness, color);
        FillRect(x, y + h - thickness, w, thickness, color);
        FillRect(x, y, thickness, h, color);
        FillRect(x + w - thickness, y, thickness, h, color);
    }

    public void FillCircle(float cx, float cy, float r, uint color)
    {
        for (var py = (int)((cy - r) * S); py <= (int)((cy + r) * S); py++)
            for (var px = (int)((cx - r) * S); px <= (int)((cx + r) * S); px++)
            {
                // The cast keeps half units: pixel 97 is 48.5, where integer division would give
                // 48.
                float dx = px / (float)S - cx, dy = py / (float)S - cy;
                if (dx * dx + dy * dy <= r * r) Blend(px, py, color);
            }
    }

    /// <summary>
    /// The ring is centred on r, half the thickness on each side: radius 34 and thickness 3 cover
    /// distances 32.5 to 35.5. The scanned square is widened so the outer half is not cut off.
    /// </summary>
    public void Circle(float cx, float cy, float r, uint color, float thickness = 2)
    {
        for (var py = (int)((cy - r - thickness) * S); py <= (int)((cy + r + thickness) * S); py++)
            for (var px = (int)((cx - r - thickness) * S); px <= (int)((cx + r + thickness) * S); px++)
            {
                float dx = px / (float)S - cx, dy = py / (float)S - cy;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                if (MathF.Abs(d - r) <= thickness / 2) Blend(px, py, color);
            }
    }

    public void Ellipse(float cx, float cy, float rx, float ry, uint color, bool fill)
    {
        for (var py = (int)((cy - ry - 2) * S); py <= (int)((cy + ry + 2) * S); py++)
            for (var px = (int)((cx - rx - 2) * S); px <= (int)((cx + rx + 2) * S); px++)
            {
                // Dividing by the radii turns the ellipse into a unit circle, so d is 1 on its
                // edge. Both radii must be non-zero.
                float dx = (px / (float)S - cx) / rx, dy = (py / (float)S - cy) / ry;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // The outline has no thickness parameter: it reaches 1 unit either side along the
                // shorter radius and slightly more along the longer one, about 1.1 for radii 44
                // and 40.
                if (fill ? d <= 1 : MathF.Abs(d - 1) * MathF.Min(rx, ry) <= 1) Blend(px, py, color);
            }
    }

    /// <summary>
    /// Stamps a filled disc at each step along the way, which gives round ends and hides the joints
    /// between connected lines.
    /// </summary>
    public void Line(float x0, float y0, float x1, float y1, uint color, float thickness = 2)
    {
        // Steps are counted in buffer pixels along the longer axis, so discs are at most one pixel
        // apart on it: (0, 0) to (10, 5) takes 21 stamps.
        var length = MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)) * S;
        var r = thickness * S / 2f;
        for (var i = 0; i <= length; i++)
        {
            // Equal end points give length 0; the single pass then draws one dot instead of
            // dividing zero by zero.
            var t = length == 0 ? 0 : i / length;
            var cx = (x0 + (x1 - x0) * t) * S;
            var cy = (y0 + (y1 - y0) * t) * S;
            for (var py = (int)(cy - r); py <= (int)(cy + r); py++)
                for (var px = (int)(cx - r); px <= (int)(cx + r); px++)
                    if ((px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r) Blend(px, py, color);
        }
    }

    public void Dashed(float x0, float y0, float x1, float y1, uint color, float dash = 6)
    {
        var length = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        // Each turn advances one dash plus an equal gap. With equal end points the loop never
        // runs, so the divisions by length are not reached.
        for (float d = 0; d < length; d += dash * 2)
        {
            var a = d / length;
            // Trims the last dash at the end point: for length 16 and dash 6 the dashes are 0 to 6
            // and 12 to 16.
            var b = MathF.Min(d + dash, length) / length;
            Line(x0 + (x1 - x0) * a, y0 + (y1 - y0) * a, x0 + (x1 - x0) * b, y0 + (y1 - y0) * b, color, 1.5f);
        }
    }

    public void Arrow(float x0, float y0, float x1, float y1, uint color, float thickness = 2)
    {
        Line(x0, y0, x1, y1, color, thickness);
        // Atan2 takes y first and copes with vertical arrows, where a plain quotient would divide
        // by zero.
        var angle = MathF.Atan2(y1 - y0, x1 - x0);
        const float head = 9;
        // The two barbs run 9 units back from the tip, 0.45 radians (about 26 degrees) to either
        // side of the shaft. For an arrow going right to (100, 50) they end near (91.9, 53.9) and
        // (91.9, 46.1).
        Line(x1, y1, x1 - head * MathF.Cos(angle - 0.45f), y1 - head * MathF.Sin(angle - 0.45f), color, thickness);
        Line(x1, y1, x1 - head * MathF.Cos(angle + 0.45f), y1 - head * MathF.Sin(angle + 0.45f), color, thickness);
    }

    public void Polyline(IReadOnlyList<(float X, float Y)> points, uint color, float thickness = 2)
    {
        // Starts at 1 because each segment needs the point before it; fewer than two points draw
        // nothing.
        for (var i = 1; i < points.Count; i++)
            Line(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, color, thickness);
    }

    /// <summary>
    /// A character takes 6 cells, 5 for the glyph and 1 for the gap, and the gap after the last one
    /// is taken off: "OD" at scale 3 is 36 - 3 = 33.
    /// </summary>
    public static float TextWidth(string text, float scale) => text.Length * 6 * scale - scale;

    public void Text(float x, float y, string text, uint color, float scale = 2)
    {
        // Capitals are the only letters in the font, so lower case is raised first. Accented
        // letters have no glyph and throw, which is why labels are written without accents.
        foreach (var c in text.ToUpperInvariant())
        {
            var glyph = Font.Glyph(c);
            for (var row = 0; row < 7; row++)
                for (var col = 0; col < 5; col++)
                    if (glyph[row][col] == '#') FillRect(x + col * scale, y + row * scale, scale, scale, color);
            // Moves this call's own copy of x to the next character; the advance must match the 6
            // cells in TextWidth, or centring drifts.
            x += 6 * scale;
        }
    }

    /// <summary>
    /// The point given is the middle of the text, whereas Text takes the top left corner; glyphs
    /// are 7 cells high.
    /// </summary>
    public void TextCentered(float cx, float cy, string text, uint color, float scale = 2) =>
        Text(cx - TextWidth(text, scale) / 2, cy - 7 * scale / 2, text, color, scale);

    /// <summary>
    /// Averages each S by S block into one pixel, which is what softens the edges: two pixels at 0
    /// and two at 255 give 127.5, stored as 128. The buffer itself is not changed.
    /// </summary>
    private byte[] Downsample()
    {
        var bytes = new byte[Width * Height * 3];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                for (var k = 0; k < 3; k++)
                {
                    float sum = 0;
                    for (var dy = 0; dy < S; dy++)
                        for (var dx = 0; dx < S; dx++)
                            sum += _rgb[((y * S + dy) * Width * S + x * S + dx) * 3 + k];
                    // Rounding and limiting come before the cast, which would otherwise drop the
                    // fraction.
                    bytes[(y * Width + x) * 3 + k] = (byte)Math.Clamp(MathF.Round(sum / (S * S)), 0, 255);
                }
        return bytes;
    }

    public void Save(string file)
    {
        // Creates the file or empties an existing one; its folder must already be there.
        using var stream = File.Create(file);
        var writer = new ImageWriter();
        // The test is case-sensitive, and any name not ending in ".png" is written as JPEG with
        // quality 82.
        if (file.EndsWith(".png", StringComparison.Ordinal))
            writer.WritePng(Downsample(), Width, Height, ColorComponents.RedGreenBlue, stream);
        else
            writer.WriteJpg(Downsample(), Width, Height, ColorComponents.RedGreenBlue, stream, 82);
    }
}

/// <summary>A 5×7 capital font, enough for diagram labels.</summary>
internal static class Font
{
    /// <summary>
    /// Seven rows of five characters per glyph, where '#' is a painted cell. Text reads exactly 7
    /// by 5, so a shorter row in a new glyph would throw when drawn.
    /// </summary>
    private static readonly Dictionary<char, string[]> GLYPHS = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####"],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ####", "#    ", "#    ", "#  ##", "#   #", "#   #", " ####"],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####"],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #"],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = ["  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  "],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
        ['-'] = ["     ", "     ", "     ", " ### ", "     ", "     ", "     "],
        ['+'] = ["     ", "  #  ", "  #  ", "#####", "  #  ", "  #  ", "     "],
        ['%'] = ["##   ", "##  #", "   # ", "  #  ", " #   ", "#  ##", "   ##"],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", " ##  ", " ##  "],
        ['('] = ["   # ", "  #  ", " #   ", " #   ", " #   ", "  #  ", "   # "],
        [')'] = [" #   ", "  #  ", "   # ", "   # ", "   # ", "  #  ", " #   "],
        ['/'] = ["    #", "    #", "   # ", "  #  ", " #   ", "#    ", "#    "],
        ['='] = ["     ", "     ", "#####", "     ", "#####", "     ", "     "],
        [';'] = ["     ", " ##  ", " ##  ", "     ", " ##  ", "  #  ", " #   "],
        [','] = ["     ", "     ", "     ", "     ", " ##  ", "  #  ", " #   "],
        [':'] = ["     ", " ##  ", " ##  ", "     ", " ##  ", " ##  ", "     "],
        ['*'] = ["     ", "# # #", " ### ", "#####", " ### ", "# # #", "     "],
        ['\''] = ["  #  ", "  #  ", "     ", "     ", "     ", "     ", "     "],
        ['>'] = ["#    ", " #   ", "  #  ", "   # ", "  #  ", " #   ", "#    "],
    };

    /// <summary>
    /// Throws rather than leaving a blank, so an unsupported label stops the run instead of
    /// producing a faulty picture. The array returned is the table's own and must not be changed.
    /// </summary>
    public static string[] Glyph(char c) =>
        GLYPHS.TryGetValue(c, out var g) ? g : throw new ArgumentException($"No glyph for '{c}'.");
}
}
