// Writes the sample game logic's map: dotnet run samples/Maps/MakeSampleMap.cs -- [output path, default 0.map]
// 60 by 40 cells of the 14-byte layout: a walled field split by a wall with one closed door (number 1) at (30, 20).
using System.Text;

const int Width = 60, Height = 40, RecordSize = 14;
string output = args.Length > 0 ? args[0] : "0.map";
Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

byte[] file = new byte[52 + (Width * Height * RecordSize)];
BitConverter.TryWriteBytes(file.AsSpan(0), (ushort)Width);
BitConverter.TryWriteBytes(file.AsSpan(2), (ushort)Height);
Encoding.GetEncoding(936).GetBytes("新手村").CopyTo(file, 4);
(file[18], file[19], file[28]) = (0x0D, 0x0A, 2);
BitConverter.TryWriteBytes(file.AsSpan(20), DateTime.Today.ToOADate());

for (int x = 0; x < Width; x++)
{
    for (int y = 0; y < Height; y++)
    {
        Span<byte> cell = file.AsSpan(52 + (((x * Height) + y) * RecordSize), RecordSize);
        bool border = x == 0 || y == 0 || x == Width - 1 || y == Height - 1;
        bool wall = x == 30 && y is >= 5 and < 35 && y != 20;
        bool rock = (x * 7 + y * 13) % 29 == 0 && x != 30;
        if (border || wall || rock)
            cell[1] = 0x80;
        if (x == 30 && y == 20)
            cell[6] = 0x81;
    }
}

File.WriteAllBytes(output, file);
Console.WriteLine($"{output}: {Width} by {Height} cells, {file.Length} bytes");
