using Quillmere.IconMaker;

// Writes the desktop icons (the quill emblem at the usual sizes) into a freedesktop icon theme tree.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: icon-maker OUTPUT_DIR   (writes OUTPUT_DIR/hicolor/NxN/apps/quillmere.png)");
    return 2;
}

foreach (var path in IconSet.Write(args[0])) Console.WriteLine(path);
return 0;
