#!/usr/bin/env python3
"""Checks the Linux archive's menu entry as a player installs it: the archive unpacked into a folder whose name holds
a space, a $ and quotes, install-desktop-entry.sh run there for a fresh data folder, the installed entry's Exec line
read by the desktop entry format's rules, and the program it names started with --version, which must print the
version in the archive's name.

    python3 packaging/check-desktop-entry.py ARCHIVE

Prints one line ("ok ..." or "FAIL ...: what is wrong") and exits 1 on a failure.
"""
import os
import re
import subprocess
import sys
import tarfile
import tempfile

ESCAPES = {"s": " ", "n": "\n", "t": "\t", "r": "\r", "\\": "\\"}


def exec_argv(value):
    """The Exec value's arguments: string escapes first, then the quoting of arguments, and %% for a percent."""
    text, i = "", 0
    while i < len(value):
        if value[i] == "\\":
            if i + 1 >= len(value) or value[i + 1] not in ESCAPES:
                raise ValueError("a backslash escapes nothing in " + value)
            text += ESCAPES[value[i + 1]]
            i += 2
        else:
            text += value[i]
            i += 1
    args, current, in_arg, i = [], "", False, 0
    while i < len(text):
        c = text[i]
        if c == '"':
            in_arg, i = True, i + 1
            while True:
                if i >= len(text):
                    raise ValueError("a quoted argument is not closed")
                c = text[i]
                if c == '"':
                    break
                if c == "\\":
                    if i + 1 >= len(text) or text[i + 1] not in '"`$\\':
                        raise ValueError("a backslash in quotes escapes nothing")
                    current, i = current + text[i + 1], i + 2
                    continue
                if c in "`$":
                    raise ValueError(c + " is not escaped inside quotes")
                if c == "%":
                    if text[i + 1:i + 2] != "%":
                        raise ValueError("a lone % starts a field code")
                    i += 1
                current, i = current + c, i + 1
            i += 1
        elif c == " ":
            if in_arg:
                args.append(current)
            current, in_arg, i = "", False, i + 1
        else:
            current, in_arg, i = current + c, True, i + 1
    if in_arg:
        args.append(current)
    return args


def check(archive):
    match = re.match(r"^Blokvane-(.+)-linux-x64\.tar\.gz$", os.path.basename(archive))
    if not match:
        return "the name is not Blokvane-VERSION-linux-x64.tar.gz"
    version = match.group(1)
    with tempfile.TemporaryDirectory() as fresh:
        games = os.path.join(fresh, 'My "$HOME" games')
        os.makedirs(games)
        with tarfile.open(archive) as t:
            try:
                t.extractall(games, filter="data")
            except TypeError:
                t.extractall(games)
        top = os.path.join(games, os.listdir(games)[0])
        env = dict(os.environ, HOME=fresh, XDG_DATA_HOME=os.path.join(fresh, "data"))
        done = subprocess.run(["/bin/sh", os.path.join(top, "install-desktop-entry.sh")], env=env, capture_output=True, text=True)
        if done.returncode != 0:
            return "install-desktop-entry.sh failed: " + (done.stderr or done.stdout).strip()
        entry = os.path.join(fresh, "data", "applications", "blokvane.desktop")
        lines = open(entry, encoding="utf-8").read().splitlines()
        execs = [l[5:] for l in lines if l.startswith("Exec=")]
        if len(execs) != 1:
            return f"the installed entry has {len(execs)} Exec lines"
        try:
            argv = exec_argv(execs[0])
        except ValueError as e:
            return f"the installed Exec line cannot be read ({e}): {execs[0]}"
        if argv != [os.path.join(top, "Blokvane")]:
            return f"the installed Exec line names {argv}, not the game in {top}"
        if not os.path.isfile(os.path.join(fresh, "data", "icons", "hicolor", "256x256", "apps", "blokvane.png")):
            return "the icon was not installed"
        if os.path.exists("/usr/bin/desktop-file-validate"):
            valid = subprocess.run(["/usr/bin/desktop-file-validate", entry], capture_output=True, text=True)
            if valid.returncode != 0 or valid.stdout.strip():
                return "desktop-file-validate: " + (valid.stdout + valid.stderr).strip()
        ran = subprocess.run(argv + ["--version"], env=env, capture_output=True, text=True, timeout=120)
        if ran.returncode != 0 or ran.stdout.strip() != version:
            return f"the installed entry's program says {ran.stdout.strip()!r} (exit {ran.returncode}), not {version}"
    return None


def main(args):
    if len(args) != 1:
        print(__doc__, file=sys.stderr)
        return 2
    problem = check(args[0])
    print(("FAIL " + os.path.basename(args[0]) + ": " + problem) if problem else ("ok   " + os.path.basename(args[0]) + ": the installed menu entry starts the game"))
    return 1 if problem else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
