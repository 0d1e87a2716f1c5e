"""Zips a folder with the files' Unix modes kept (so a macOS bundle's executable stays executable once unpacked),
in name order and with one fixed timestamp, so the same build gives the same archive."""
import os
import sys
import time
import zipfile


def zip_folder(source, target, epoch):
    stamp = time.gmtime(max(int(epoch), 315532800))[:6]  # a zip cannot hold a date before 1980
    base = os.path.dirname(os.path.abspath(source))
    with zipfile.ZipFile(target, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as archive:
        for folder, dirs, files in os.walk(source):
            dirs.sort()
            for name in [folder] + [os.path.join(folder, f) for f in sorted(files)]:
                st = os.lstat(name)
                arcname = os.path.relpath(name, base) + ("/" if name == folder else "")
                info = zipfile.ZipInfo(arcname, stamp)
                info.create_system = 3  # Unix, so that unzip and Finder read the mode bits below
                info.external_attr = (st.st_mode & 0xFFFF) << 16
                if name == folder:
                    info.external_attr |= 0x10  # the MS-DOS directory flag
                    archive.writestr(info, b"")
                else:
                    info.compress_type = zipfile.ZIP_DEFLATED
                    with open(name, "rb") as f:
                        archive.writestr(info, f.read())


if __name__ == "__main__":
    if len(sys.argv) != 4:
        raise SystemExit("usage: zipdir.py FOLDER ARCHIVE.zip EPOCH")
    zip_folder(sys.argv[1], sys.argv[2], sys.argv[3])
