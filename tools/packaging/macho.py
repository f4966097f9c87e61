"""Reads a thin 64-bit Mach-O file's load commands: `macho.py minos FILE` prints the oldest macOS it
supports (from LC_BUILD_VERSION or LC_VERSION_MIN_MACOSX), as tools/package writes into Info.plist."""
import struct, sys

def load_commands(data):
    magic, cpu, _, _, ncmds, _, _, _ = struct.unpack_from("<IiiIIIII", data, 0)
    if magic != 0xFEEDFACF:
        raise SystemExit("not a thin 64-bit Mach-O file")
    offset = 32
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, offset)
        yield cmd, offset
        offset += size

def minos(data):
    for cmd, offset in load_commands(data):
        if cmd == 0x32:  # LC_BUILD_VERSION: platform, minos, sdk
            v = struct.unpack_from("<I", data, offset + 12)[0]
            return v
        if cmd == 0x24:  # LC_VERSION_MIN_MACOSX: version, sdk
            return struct.unpack_from("<I", data, offset + 8)[0]
    raise SystemExit("no minimum macOS version recorded")

if __name__ == "__main__":
    what, path = sys.argv[1], sys.argv[2]
    data = open(path, "rb").read()
    if what == "minos":
        v = minos(data)
        major, minor, patch = v >> 16, (v >> 8) & 0xFF, v & 0xFF
        print(f"{major}.{minor}" + (f".{patch}" if patch else ""))
